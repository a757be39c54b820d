/*
 * Checks how achievements and scores travel from the game to a games service, and what is kept
 * when the service cannot take them. An unlock marks the save record and reports to the service in
 * place; results earned while signed out wait in ServiceOutbox until the next sign-in sends them.
 * Some tests script the service's answers, while others put a LocalGamesService on the save folder
 * to cover its files, its banner and the memory used during play. The service in place, the outbox
 * and the achievement list are static, so tests reload, replace or clear them where a leftover
 * would matter.
 */
using Morvane.Game.Data;
using Morvane.Game.Platform;
using Morvane.Game.Progress;

namespace Morvane.Game.Tests.Progress;

/// <summary>
/// The scripted service, the host, the log lines and RunToEnd are inherited from ProgressTest.
/// </summary>
public sealed class GamesServiceTests : ProgressTest
{
    /// <summary>
    /// The sign-in and the list are each waited for about 8 seconds. A refusal after two frames
    /// ends the wait at once, an answer due after 10 seconds counts as none, and a list that comes
    /// after 3 seconds ends it at about 3. The ranges leave room for whole frames.
    /// </summary>
    public static TheoryData<string, ScriptedAnswer, SignInStatus, ScriptedAnswer, string, double, double> SignIns => new()
    {
        // case, sign-in answer, its status, list answer, last line, shortest and longest wait (s)
        { "refused", ScriptedAnswer.AfterFrames(2), SignInStatus.Canceled, ScriptedAnswer.Now, "Google Play Games authentication failed", 0, 0.2 },
        { "no answer", ScriptedAnswer.Never, SignInStatus.Success, ScriptedAnswer.Now, "Google Play Games authentication failed", 7.9, 8.2 },
        { "late answer", ScriptedAnswer.AfterSeconds(10), SignInStatus.Success, ScriptedAnswer.Now, "Google Play Games authentication failed", 7.9, 8.2 },
        { "list in time", ScriptedAnswer.Now, SignInStatus.Success, ScriptedAnswer.AfterSeconds(3), "Google Play initialized and achievements loaded", 2.9, 3.3 },
        { "list never", ScriptedAnswer.Now, SignInStatus.Success, ScriptedAnswer.Never, "Google Play achievements not loaded.", 7.9, 8.3 },
    };

    [Theory]
    [MemberData(nameof(SignIns))]
    public void SignInWaitsForItsAnswersOnTheFrameClock(string name, ScriptedAnswer signIn, SignInStatus status, ScriptedAnswer list,
        string lastLine, double shortest, double longest)
    {
        service.SignInAnswer = signIn;
        service.SignInResult = status;
        service.ListAnswer = list;
        // The service already holds this achievement, so the check at the end is true only if the
        // list was really taken over.
        service.Achievements.Add(new ServiceAchievement(GPGSIds.achievement_pair, true));
        double took = RunToEnd(GooglePlayGameServiceAchievements.InitGooglePlayGameServiceCoroutine());
        Assert.InRange(took, shortest, longest);
        Assert.Equal(lastLine, Lines.Last(l => l.Contains("Google Play")));
        Assert.Equal(name is "list in time", GooglePlayGameServiceAchievements.CheckAchievement(AchievementType.PAIR));
    }

    /// <summary>
    /// The routine gives up at about 8 seconds with nothing sent. Another 2.5 seconds lead past the
    /// answer at 10, which still signs in and sends the waiting achievement as 100 percent.
    /// </summary>
    [Fact]
    public void ALateSignInStillSignsInAndSendsWhatWasEarnedMeanwhile()
    {
        service.SignInAnswer = ScriptedAnswer.AfterSeconds(10);
        Achievements.UnlockAchievement(AchievementType.PAIR);
        RunToEnd(GooglePlayGameServiceAchievements.InitGooglePlayGameServiceCoroutine());
        Assert.Empty(service.Reported);
        host.StepSeconds(2.5);
        Assert.True(service.IsAuthenticated);
        Assert.Contains((GPGSIds.achievement_pair, 100.0), service.Reported);
    }

    /// <summary>
    /// KNIGHT_SKULL has nowhere to go in the service, so it is not kept even when signed out. A
    /// board number is checked before the sign-in, which is why board -1 gets the missing-board
    /// warning while signed out. When the service throws, an achievement is kept but a score is
    /// not.
    /// </summary>
    public static TheoryData<string, bool, ScriptedAnswer, string, string?, bool> Reports => new()
    {
        // what is sent (an achievement or "board:n"), signed in, the service's answer, log line, where it went, kept for later
        { "SKULL_WAVE", true, ScriptedAnswer.Now, "", GPGSIds.achievement_skull_wave, false },
        { "KNIGHT_SKULL", true, ScriptedAnswer.Now, "Empty achievement intentionally logged.", null, false },
        { "SKULL_WAVE", false, ScriptedAnswer.Now, "ERROR: LOCAL USER NOT AUTHENTICATED.", null, true },
        { "KNIGHT_SKULL", false, ScriptedAnswer.Now, "ERROR: LOCAL USER NOT AUTHENTICATED.", null, false },
        { "SKULL_WAVE", true, ScriptedAnswer.Throws, "ERROR: ACHIEVEMENT UNLOCK REPORT PROGRESS FAILED.", null, true },
        { "board:0", true, ScriptedAnswer.Now, "Score submitted!", GPGSIds.leaderboard_total_score, false },
        { "board:1", true, ScriptedAnswer.Now, "Score submitted!", GPGSIds.leaderboard_endless_mode, false },
        { "board:2", true, ScriptedAnswer.Now, "WARNING: there is no leaderboard 2; the score 1234 was not posted.", null, false },
        { "board:-1", false, ScriptedAnswer.Now, "WARNING: there is no leaderboard -1; the score 1234 was not posted.", null, false },
        { "board:0", false, ScriptedAnswer.Now, "WARNING: not authenticated, the leaderboard score is kept for the next sign-in.", null, true },
        { "board:0", true, ScriptedAnswer.Throws, "WARNING: leaderboard score posting crashed.", null, false },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void ReportsAndBoardsGoWhereTheyBelong(string what, bool signedIn, ScriptedAnswer answer, string line, string? sentTo, bool kept)
    {
        service.Authenticated = signedIn;
        service.ReportAnswer = answer;
        service.ScoreAnswer = answer;
        var manager = new Engine.GameObject("Boards").AddComponent<LeaderBoardManager>();
        host.Step();
        // Taken after the step in which the new component starts, so that lines logged by its
        // start are not counted as the report's.
        int before = host.LogLines.Count;
        // The number follows the six characters of "board:", so "board:-1" gives -1.
        if (what.StartsWith("board:", StringComparison.Ordinal)) manager.LeaderBoardPostScore(1234, int.Parse(what[6..]));
        else GooglePlayGameServiceAchievements.UnlockAchievement(Enum.Parse<AchievementType>(what));
        host.Step();

        var said = host.LogLines.Skip(before).Select(l => l.Message).ToList();
        // The whole list is compared, so a second message fails the test as much as a wrong one.
        if (line.Length > 0) Assert.Equal([line], said);
        else Assert.Empty(said);
        // Achievements and scores are joined into one list, so a result sent to the wrong kind of
        // target, or sent twice, shows up.
        var sent = service.Reported.Select(r => r.Id).Concat(service.Scores.Select(s => s.Board)).ToList();
        Assert.Equal(sentTo == null ? [] : new[] { sentTo }, sent);
        // The value compared is whether the two queues together hold exactly one entry, so it does
        // not matter here which of them kept it.
        Assert.Equal(kept, ServiceOutbox.PendingAchievements.Count + ServiceOutbox.PendingScores.Count() == 1);
        // A result kept for later never pops the leaderboard screen up over the end of the run.
        Assert.Equal(0, service.LeaderboardScreens);
    }

    [Fact]
    public void WhatIsEarnedWhileSignedOutIsSentAtTheNextSignInEvenAfterARestart()
    {
        Achievements.UnlockAchievement(AchievementType.PAIR);
        Achievements.UnlockAchievement(AchievementType.STRAIGHT);
        // A repeat of the first unlock: the outbox keeps one entry per achievement, in the order
        // first earned, so two reports are expected below and not three.
        Achievements.UnlockAchievement(AchievementType.PAIR);
        LeaderBoardManager.PostScore(5000, LeaderBoards.Main, LeaderBoardManager.ANDROID_LEADERBOARD_ID, LeaderBoardManager.ANDROID_ENDLESSLEADERBOARD_ID);
        Assert.Empty(service.Reported);

        // Drops what the outbox holds in memory, so what is sent next has to come from its files,
        // as after a restart.
        ServiceOutbox.Reload();
        RunToEnd(GooglePlayGameServiceAchievements.InitGooglePlayGameServiceCoroutine());
        host.Step();

        Assert.Equal([GPGSIds.achievement_pair, GPGSIds.achievement_straight], service.Reported.Select(r => r.Id));
        Assert.Equal([(5000L, GPGSIds.leaderboard_total_score)], service.Scores);
        // Reloading once more shows that the files were emptied too; otherwise the same results
        // would be sent again at the next start.
        ServiceOutbox.Reload();
        Assert.Empty(ServiceOutbox.PendingAchievements);
        Assert.Empty(ServiceOutbox.PendingScores);
    }

    [Fact]
    public void TheServiceFilesReadAheadAtStartAreTakenForTheSaveFolderOnlyAndNeverOverAServiceInPlace()
    {
        // What an earlier session left: an achievement the service was not told of.
        ServiceOutbox.AddAchievement(AchievementType.PAIR);
        // The entry has to be on disk before the files are read ahead, since the reloads below
        // discard the copy in memory.
        SaveDataManager.WaitForWrites();

        // Read ahead for another folder: the scene reads the save folder's own files.
        using var elsewhere = new Morvane.Game.Tests.Data.TempFolder();
        ServiceOutbox.Reload();
        // This folder is empty, so taking what was read from it would lose the waiting
        // achievement.
        ServiceOutbox.ReadAhead(elsewhere.Path);
        ServiceOutbox.Prepare();
        Assert.Equal([(int)AchievementType.PAIR], ServiceOutbox.PendingAchievements);
        Assert.Same(service, PlatformServices.Games);

        // Read ahead for the save folder with no service in place: both are taken as read.
        ServiceOutbox.Reload();
        // With no service in place, Prepare is free to install the local one that was read ahead.
        PlatformServices.Reset();
        ServiceOutbox.ReadAhead(SaveDataManager.pathString);
        ServiceOutbox.Prepare();
        Assert.Equal([(int)AchievementType.PAIR], ServiceOutbox.PendingAchievements);
        Assert.Equal(SaveDataManager.pathString, Assert.IsType<LocalGamesService>(PlatformServices.Games).Folder);

        // A service put in place before the scene is built keeps its place.
        ServiceOutbox.Reload();
        // Set before the read-ahead and Prepare, so the read-ahead service must give way to it.
        PlatformServices.Games = service;
        ServiceOutbox.ReadAhead(SaveDataManager.pathString);
        ServiceOutbox.Prepare();
        Assert.Same(service, PlatformServices.Games);
    }

    /// <summary>
    /// The full list has 135 entries, numbered 0 to 134, so these are the first value past its end
    /// and the last one before its start.
    /// </summary>
    [Theory]
    [InlineData(135)]
    [InlineData(-1)]
    public void AnInvalidAchievementIsRefusedBeforeAnythingIsWritten(int value)
    {
        service.Authenticated = true;
        var flags = SaveDataManager.saveData.Data.achievementsUnlocked;
        // A copy, because flags is the record's own list, and comparing that list with itself
        // would show nothing.
        var before = flags.ToList();
        Achievements.UnlockAchievement((AchievementType)value);
        host.Step();
        Assert.Equal(before, flags);
        Assert.Contains($"ERROR: achievement index out of range. ID: {value}, Count: {before.Count}", Lines);
        Assert.Empty(service.Reported);
        Assert.DoesNotContain(Achievements.Container, a => a.Achieved);
    }

    [Fact]
    public void AnUnlockMarksTheRecordPaddedToTheFullListAndReportsEveryTime()
    {
        service.Authenticated = true;
        // A list shorter than the full one: the unlock has to add 35 entries to reach 135 and keep
        // the 100 that are there.
        SaveDataManager.saveData.Data.achievementsUnlocked = Enumerable.Repeat(true, 100).ToList();
        Achievements.UnlockAchievement(AchievementType.LORD_OF_THE_DICE);
        Achievements.UnlockAchievement(AchievementType.PAIR);
        host.Step();
        var flags = SaveDataManager.saveData.Data.achievementsUnlocked;
        Assert.Equal(135, flags.Count);
        Assert.All(flags.Take(100), Assert.True);
        Assert.True(flags[(int)AchievementType.LORD_OF_THE_DICE]);
        // Exactly one true flag past the first 100 shows that the added entries start as false.
        Assert.Equal(1, flags.Skip(100).Count(f => f));
        Assert.Equal([GPGSIds.achievement_pair], service.Reported.Select(r => r.Id));
        // The achievement list is static, so what was unlocked here is cleared for the tests that
        // follow.
        Achievements.ClearAllAchievements();
    }

    [Fact]
    public void ADamagedServiceFileIsSetAsideAndTheServiceStartsSignedOut()
    {
        var dir = SaveDataManager.pathString;
        var path = Path.Combine(dir, LocalGamesService.FileName);
        // The text breaks off after signedIn, so a reader that used what it had got so far would
        // wrongly start signed in.
        File.WriteAllText(path, "{\"signedIn\": true, \"completed\": [");
        var local = new LocalGamesService(dir);
        Assert.False(local.IsAuthenticated);
        // The damaged file is kept under a longer name with its contents unchanged, and there has
        // to be exactly one such copy.
        Assert.Equal("{\"signedIn\": true, \"completed\": [", File.ReadAllText(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + SaveDataManager.DamagedSuffix + "-*"))));
        Assert.Contains(Lines, l => l.Contains("Vyr_gamesService.json could not be read"));
    }

    [Fact]
    public void TheLocalServiceKeepsSignInAchievementsAndScoresBestFirstAcrossSessions()
    {
        var dir = SaveDataManager.pathString;
        var local = new LocalGamesService(dir);
        // Null means not answered yet, which tells an answer given inside the call from one that
        // comes with the next step.
        bool? answered = null;
        local.Authenticate(s => answered = s == SignInStatus.Success);
        Assert.Null(answered);
        host.Step();
        Assert.True(answered);
        // Posted out of order on purpose: 300, 9000, 4500 has to come back as 9000, 4500, 300.
        foreach (long score in new long[] { 300, 9000, 4500 }) local.ReportScore(score, GPGSIds.leaderboard_total_score, _ => { });
        local.ReportProgress(GPGSIds.achievement_pair, 100, _ => { });
        string? code = null;
        local.RequestServerSideAccess(c => code = c);
        host.Step();

        // A second service on the same folder knows only what the first one wrote, which is what a
        // new session would find.
        var again = new LocalGamesService(dir);
        Assert.True(again.IsAuthenticated);
        Assert.Equal([9000L, 4500, 300], again.ScoresOf(GPGSIds.leaderboard_total_score));
        Assert.Equal([GPGSIds.achievement_pair], again.Completed);
        Assert.False(string.IsNullOrEmpty(code));
    }

    /// <summary>
    /// A service's state is written on the save writer's thread: the caller only encodes it, into a
    /// kept buffer, so an unlock in the middle of play makes no garbage; the last state saved is the
    /// one on disk, and a read waits for writes still under way.
    /// </summary>
    [Fact]
    public void AStateFileIsWrittenOffTheCallersThreadAndTheLastSaveWins()
    {
        var path = Path.Combine(SaveDataManager.pathString, "state-test.json");
        var state = Morvane.Game.Platform.LocalStateFile.Load<LocalGamesService.State>(path, "Test");
        // One save before the measurement lets the buffer and the write slot be made, so that the
        // count below covers only repeated saves.
        state.completed.Add("warm");
        Morvane.Game.Platform.LocalStateFile.Save(path, state, "Test");
        SaveDataManager.WaitForWrites();

        // The counter belongs to the calling thread, so work done on the writer's thread does not
        // enter into it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            // The value alternates and the last round, i = 19, stores false. Reading true
            // afterwards would mean that an earlier save had ended up on disk.
            state.signedIn = i % 2 == 0;
            Morvane.Game.Platform.LocalStateFile.Save(path, state, "Test");
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);

        var read = Morvane.Game.Platform.LocalStateFile.Load<LocalGamesService.State>(path, "Test");
        Assert.False(read.signedIn);
        Assert.Equal(["warm"], read.completed);
    }

    /// <summary>
    /// The first achievement of a scene, earned in the middle of play, makes no garbage on the main
    /// thread: the table of the service's names, the outbox, the state files' write slots and the
    /// banner are all made as the scene loads. Signed in, the banner shows; signed out, the
    /// achievement waits in the outbox. (Set up as in play: the lifetime list padded as at start-up,
    /// the banner's frame and letters drawn once, as a scene's own windows have drawn them, and the
    /// path run once for another achievement, so the runtime's first-call work is not counted; the
    /// test's log list is given room.)
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAchievementInTheMiddleOfPlayMakesNoGarbage(bool signedIn)
    {
        var local = new LocalGamesService(SaveDataManager.pathString);
        PlatformServices.Games = local;
        // The answer comes with a later step, and the steps taken below before the measurement
        // give it time to arrive.
        if (signedIn) local.Authenticate(_ => { });
        ServiceOutbox.Prepare();
        AchievementToast.Prepare(host.Runtime);
        LocalAchievements.PaddedFlags();
        // Shows the same name that the measured unlock will show, so its letters have been drawn
        // before.
        AchievementToast.Show(host.Runtime, AchievementType.FULL_HOUSE);
        Achievements.UnlockAchievement(AchievementType.PAIR);
        // Waits until the warm-up banner has gone, so the banner seen after the measurement
        // belongs to the measured unlock.
        host.StepSeconds(AchievementToast.ShowSeconds + 0.1);
        SaveDataManager.WaitForWrites();
        // A list that grows allocates a new array, so spare room keeps the test's own log out of
        // the count.
        host.LogLines.Capacity = host.LogLines.Count + 16;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Achievements.UnlockAchievement(AchievementType.FULL_HOUSE);
        // The two frames fall inside the measurement, so the cost of bringing up the banner is
        // counted along with the unlock itself.
        host.Step(2);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(signedIn, host.Require(AchievementToast.RootName).activeInHierarchy);
        // Signed out, the warm-up's PAIR waits in the outbox ahead of FULL_HOUSE; signed in, both
        // have been delivered and nothing is left.
        Assert.Equal(signedIn ? [] : [(int)AchievementType.PAIR, (int)AchievementType.FULL_HOUSE], ServiceOutbox.PendingAchievements);
        if (signedIn) Assert.Contains(host.Renderer.Texts, t => t.Text == "FULL HOUSE");
        Achievements.ClearAllAchievements();
    }

    [Fact]
    public void ANewlyCompletedAchievementShowsTheServicesBannerForAFewSecondsWithoutTakingTaps()
    {
        var local = new LocalGamesService(SaveDataManager.pathString);
        PlatformServices.Games = local;
        local.Authenticate(_ => { });
        // The banner is made as the scene loads; what the scene makes later is still drawn under it.
        AchievementToast.Prepare(host.Runtime);
        // Made after the banner, so by order of creation alone it would be drawn over it.
        var later = new Morvane.Engine.GameObject("Later").SetRect(0, 0, 270, 60);
        later.AddComponent<Morvane.Engine.UI.Text>().text = "LATER";
        host.Step();
        Achievements.UnlockAchievement(AchievementType.FULL_HOUSE);
        host.Step(2);
        var toast = host.Require(AchievementToast.RootName);
        Assert.True(toast.activeInHierarchy);
        Assert.Contains(host.Renderer.Texts, t => t.Text == "FULL HOUSE");
        // The list is in drawing order, so the higher index is the text drawn later and therefore
        // on top.
        Assert.True(host.Renderer.Texts.FindIndex(t => t.Text == "FULL HOUSE") > host.Renderer.Texts.FindIndex(t => t.Text == "LATER"),
            "the banner is drawn under what the scene made after it");
        // A ray at the banner's centre finds nothing to hit, so a tap there is not caught by the
        // banner.
        Assert.Null(host.Runtime.Events.Raycast(toast.CanvasRect.Center));

        host.StepSeconds(AchievementToast.ShowSeconds + 0.1);
        Assert.False(toast.activeInHierarchy);
        // The service already has this achievement as completed, so the second unlock must not
        // bring the banner back.
        Achievements.UnlockAchievement(AchievementType.FULL_HOUSE);
        host.Step(2);
        Assert.False(toast.activeInHierarchy);
        Assert.DoesNotContain(host.Renderer.Texts, t => t.Text == "FULL HOUSE");
        Achievements.ClearAllAchievements();
    }
}
