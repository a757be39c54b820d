/*
 * Checks the choice functions of ReaperLines against tables: the line for a finished run, the loss
 * hint, the second-chance offer, the praise after a level, and the frames and sounds of the kill.
 * The tests here load no battle; they pass plain values and, where a line is drawn, the fixed draw
 * Lowest, so an expected key ends in the lowest number of its family. The last test joins the full
 * key list to the shipped English sheets, so a key added without text fails there.
 */
using Morvane.Game.Data;
using Morvane.Game.Localisation;
using Morvane.Game.Reaper;
using Morvane.Game.Tests.Localisation;
using static Morvane.Game.Tests.Content.ShippedContent;

namespace Morvane.Game.Tests.Reaper;

/// <summary>Which line the reaper picks at the end of a run, after a won level, and how the kill is paced.</summary>
public sealed class ReaperLinesTests : LocalisationTest
{
    // Every draw gives its lowest value, so the tables read off the family of each choice.
    private static int Lowest(int min, int max) => min;

    /// <summary>
    /// The rows stand where the family changes: a lost standard run is Bad with blank eyes at depth
    /// 5 and Okay at 6. The same depth can be judged differently by mode, as 9 is Great for a lost
    /// daily but Okay under the standard thresholds. Where the victory speech is expected, both
    /// line keys are empty strings, not null.
    /// </summary>
    public static TheoryData<int, bool, GameMode, bool, string, string, bool> Losses => new()
    {
        // depth, victory, mode, victory speech, loss line, second-chance line, blank eyes
        { 5, false, GameMode.Standard, false, "Dialogues.Death.BadScore0", "Dialogues.SecondChance", true },
        { 6, false, GameMode.Standard, false, "Dialogues.Death.OkayScore0", "Dialogues.SecondChanceOkay0", false },
        { 21, false, GameMode.Standard, false, "Dialogues.Death.GreatScore0", "Dialogues.SecondChanceGreat0", false },
        { 25, true, GameMode.Standard, true, "", "", false },
        { 9, false, GameMode.Daily, false, "Dialogues.Death.GreatScore0", "Dialogues.SecondChanceGreat0", false },
        { 2, false, GameMode.Daily, false, "Dialogues.Death.BadScore0", "Dialogues.SecondChance", true },
        { 10, true, GameMode.Daily, true, "", "", false },
        // A daily victory short of the daily length is judged by the standard thresholds.
        { 9, true, GameMode.Daily, false, "Dialogues.Death.OkayScore0", "Dialogues.SecondChanceOkay0", false },
        { 25, false, GameMode.Endless, false, "Dialogues.Death.GreatScore0", "Dialogues.SecondChanceGreat0", false },
        { 30, false, GameMode.Endless, false, "Dialogues.Death.Endless0", "Dialogues.SecondChanceDecent0", false },
        { 30, false, GameMode.Cursed, false, "Dialogues.Death.Endless0", "Dialogues.SecondChanceDecent0", false },
        // An endless run is never won, even when the battle passes a victory.
        { 30, true, GameMode.Endless, false, "Dialogues.Death.Endless0", "Dialogues.SecondChanceDecent0", false },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void TheEndOfARunPicksTheFamilyOfItsModeAndDepth(int depth, bool victory, GameMode mode, bool speech, string line, string offer, bool blank)
    {
        var choice = ReaperLines.ChooseLoss(depth, victory, mode, Lowest);
        // The whole LossChoice is compared at once, so this depends on the type having value
        // equality over its four parts.
        Assert.Equal(new LossChoice(speech, line, offer, blank), choice);
    }

    /// <summary>
    /// The first two rows are the outer depths that still give the hint, 6 and 16. Each later row
    /// breaks one condition alone: depth 5, depth 17, another mode, one win, only four runs
    /// started, and an unused second chance.
    /// </summary>
    public static TheoryData<int, bool, GameMode, int, int, bool, bool> Hints => new()
    {
        // depth, victory, mode, runs won, runs started, second chance used, hint
        { 6, false, GameMode.Standard, 0, 5, true, true },
        { 16, false, GameMode.Standard, 0, 9, true, true },
        { 5, false, GameMode.Standard, 0, 5, true, false },
        { 17, false, GameMode.Standard, 0, 5, true, false },
        { 10, false, GameMode.Challenge, 0, 5, true, false },
        { 10, false, GameMode.Standard, 1, 5, true, false },
        { 10, false, GameMode.Standard, 0, 4, true, false },
        { 10, false, GameMode.Standard, 0, 5, false, false },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void TheLossHintIsForAStandardPlayerWhoNeverWonAndUsedTheSecondChance(int depth, bool victory, GameMode mode, int won, int started, bool used, bool hint) =>
        Assert.Equal(hint, ReaperLines.ShowsLossHint(depth, victory, mode, won, started, used));

    /// <summary>
    /// The first row meets all conditions. The next three each fail by one: depth 5, a chance
    /// already used, and a largest hand of 0, which stands for no hand played. The last is a
    /// victory, which gets no offer however deep.
    /// </summary>
    [Theory]
    [InlineData(6, false, false, 1, true)]
    [InlineData(5, false, false, 1, false)]
    [InlineData(6, false, true, 1, false)]
    [InlineData(6, false, false, 0, false)]
    [InlineData(30, true, false, 1, false)]
    public void TheSecondChanceIsOfferedOncePastLevelFiveWithAPlayedHand(int depth, bool victory, bool used, int largestHand, bool offered) =>
        Assert.Equal(offered, ReaperLines.OffersSecondChance(depth, victory, used, largestHand));

    /// <summary>
    /// A daily has its own shorter scale: depth 10 is already Great there, while a standard run is
    /// still Great at 25. Depth 11 lies past the daily's length and must give null, not a fallback
    /// key.
    /// </summary>
    public static TheoryData<int, bool, string?> Praises => new()
    {
        { 5, false, "Dialogues.PraiseDialogue.Bad0" },
        { 6, false, "Dialogues.PraiseDialogue.Okay0" },
        { 25, false, "Dialogues.PraiseDialogue.Great0" },
        { 2, true, "Dialogues.PraiseDialogue.Bad0" },
        { 10, true, "Dialogues.PraiseDialogue.Great0" },
        { 11, true, null },
    };

    [Theory]
    [MemberData(nameof(Praises))]
    public void PraiseFollowsTheDepthsTier(int depth, bool daily, string? key) =>
        Assert.Equal(key, ReaperLines.PraiseKey(depth, daily, Lowest, new SeededRandom(1)));

    [Fact]
    public void DeepPraiseIsMilderAndLeavesOutTheLinesThatNameADepth()
    {
        var excluded = new[] { "Okay3", "Okay9", "Decent0", "Decent3", "Decent12", "Good7" };
        // Lowest stays fixed while the seed changes, so any variety in the lines comes from the
        // SeededRandom. Many seeds are tried because one draw could miss an excluded line by luck.
        for (int seed = 0; seed < 400; seed++)
        {
            var key = ReaperLines.PraiseKey(26, false, Lowest, new SeededRandom(seed))!;
            // Cuts off the shared prefix, so that "Dialogues.PraiseDialogue.Okay0" leaves "Okay0"
            // to compare with the short names above.
            var line = key[ReaperLines.Praise.Length..];
            Assert.True(line.StartsWith("Okay") || line.StartsWith("Decent") || line.StartsWith("Good"), key);
            Assert.DoesNotContain(line, excluded);
        }
    }

    /// <summary>
    /// The rows are the first and last frames of each stretch with the same hold. If the frames
    /// between them hold as their ends do, the 32 frames take 147 steps, or about 2.45 seconds at
    /// 60 steps a second.
    /// </summary>
    public static TheoryData<int, int> Holds => new()
    {
        { 0, 3 }, { 3, 3 }, { 4, 6 }, { 17, 6 }, { 18, 8 }, { 19, 8 }, { 20, 9 }, { 21, 8 }, { 22, 2 }, { 29, 2 }, { 30, 1 }, { 31, 1 },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void EachKillFrameIsHeldItsFixedSteps(int frame, int steps) => Assert.Equal(steps, ReaperLines.KillHold(frame));

    [Fact]
    public void TheKillSoundsFallOnTheirFrames()
    {
        // Silent frames are dropped before the comparison, so a sound on any other frame from 0 to
        // 31 adds an entry and fails the test. Sounds sharing a frame are joined in the order
        // KillSounds gives them, as on frame 28, where one clip sounds at two pitches.
        var heard = Enumerable.Range(0, 32).Where(f => ReaperLines.KillSounds(f).Length > 0)
            .ToDictionary(f => f, f => string.Join(" ", ReaperLines.KillSounds(f).Select(s => $"{s.Clip}@{s.Volume}/{s.Pitch}")));
        Assert.Equal(new Dictionary<int, string>
        {
            [12] = "FadeIn@1/1",
            [25] = "Event_Defend2@1/0.7",
            [28] = "Event_Defend@1.4/1.3 Event_Defend@1.4/0.5",
        }, heard);
    }

    [Fact]
    public void EveryLineTheReaperCanSayHasItsEnglishText()
    {
        var folder = Path.Combine(AssetsRoot, "text", LocalizationManager.SheetFolder);
        // The files are sorted first, so the order of reading does not hang on how the file system
        // lists them.
        LocalizationManager.ReadSheets(Directory.EnumerateFiles(folder).Order().Select(f => (Path.GetFileName(f), File.ReadAllText(f))));
        var english = LocalizationManager.Dictionary[LocalizationManager.DefaultLanguage];
        // A key whose text is blank counts as missing, just like one absent from the sheet.
        var missing = ReaperLines.AllKeys().Where(k => !english.TryGetValue(k, out var text) || string.IsNullOrWhiteSpace(text)).ToList();
        // All missing keys go into one message, so a single run shows the whole list.
        Assert.True(missing.Count == 0, "Lines without English text:\n" + string.Join("\n", missing));
    }
}
