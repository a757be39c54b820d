/*
 * Taps through the title screen's save-protection window and checks the texts, the stored prompt
 * state, the linked account and the save afterwards. The constructor puts a scripted cloud and
 * games account into the static CloudServices; OpenTitle loads the scene, Press taps a button and
 * waits for the linking, and AssertDrawn checks a text. Accounts and local progress are set up
 * before OpenTitle, while most faults are switched on between it and Press. The last test replaces
 * the scripted cloud with a folder through InstallLocal.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Boot;
using Morvane.Game.Data;
using Morvane.Game.Platform;
using Morvane.Game.Progress;
using Morvane.Game.Tests.Battle;
using Morvane.Game.Tests.Data;

namespace Morvane.Game.Tests.Progress;

/// <summary>The save-protection prompt and the account linking on the title screen.</summary>
public sealed class SaveProtectionTests : BattleSceneTest
{
    private const string Window = "Title/SaveProtectionWindow/";
    private readonly ScriptedCloud cloud = new();
    private readonly ScriptedGamesAccount games = new();
    private readonly List<TempFolder> extraFolders = new();

    public SaveProtectionTests()
    {
        JovCloudSaveSync.ForgetUploads();
        JovCloudSaveSync.Instance = null;
        CloudServices.Cloud = cloud;
        CloudServices.GamesAccount = games;
        // Reachability is forced to true so the tests do not depend on the machine's network; the
        // offline case fails inside the scripted cloud instead.
        SyncPromptController.Reachability = () => true;
    }

    public override void Dispose()
    {
        CloudServices.Clear();
        SyncPromptController.Reachability = null;
        // One test swaps this static delay for a task it completes itself. Left in place, that
        // finished task would end later waits at once.
        PlatformAccountLinker.Delay = Task.Delay;
        JovCloudSaveSync.ForgetUploads();
        // The failures these tests provoke are logged as errors, as they should be.
        host.LogLines.RemoveAll(l => l.Message.StartsWith("Google Play Games", StringComparison.Ordinal)
            || l.Message.StartsWith("Save protection could not reach", StringComparison.Ordinal));
        base.Dispose();
        // The second machine's host runs over one of these folders, so they go after the base
        // teardown.
        foreach (var extra in extraFolders) extra.Dispose();
    }

    private void OpenTitle(double seconds = 3)
    {
        host.LoadScene(GameScenes.TitleScreen);
        host.StepSeconds(seconds);
        CloudTestKit.Settle(host);
    }

    /// <summary>
    /// Waits on two clocks: linking runs on tasks, so Busy is polled for up to five real seconds,
    /// and then frame time is stepped for the scene to show the outcome. The title must be open
    /// already, since the prompt is looked up in the scene.
    /// </summary>
    private void Press(string button, double seconds = 1)
    {
        host.Tap(Window + button);
        var prompt = host.Runtime.FindObjectOfType<SyncPromptController>()!;
        var until = DateTime.UtcNow.AddSeconds(5);
        // The body runs at least once, so work started by the tap is settled before Busy is
        // trusted. Reaching the limit does not fail here; the caller's asserts decide.
        do CloudTestKit.Settle(host); while (prompt.Busy && DateTime.UtcNow < until);
        host.StepSeconds(seconds);
        CloudTestKit.Settle(host);
    }

    /// <summary>
    /// The object must be active, hold exactly this text and fit the 270 by 480 canvas.
    /// </summary>
    private void AssertDrawn(string path, string text)
    {
        var go = host.Require(path);
        Assert.True(go.activeInHierarchy, path + " is not shown");
        Assert.Equal(text, go.GetComponent<Text>()!.text);
        var r = go.CanvasRect;
        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 270 && r.Y + r.Height <= 480, path + " is off the canvas");
    }

    /// <summary>
    /// A setting that was never written reads as 0.
    /// </summary>
    private int State => host.Runtime.Settings.GetInt(SyncPlayerPrefs.Key, 0);

    [Fact]
    public void TheFirstStartOffersProtectionAndAPressLinksTheAccount()
    {
        cloud.SignedIn();
        OpenTitle();
        AssertDrawn(Window + "Title", "Protect your save");
        var protect = host.Require(Window + "ProtectButton");
        // The hit must be the button object itself, so a button that is active but covered fails.
        Assert.Same(protect, host.Runtime.Events.Raycast(protect.CanvasRect.Center));

        Press("ProtectButton");

        Assert.Equal("games-1", cloud.Current.GamesId);
        Assert.Equal((int)SyncPlayerPrefs.SyncPromptState.Linked, State);
        AssertDrawn(Window + "Success", "Your save is protected.");
        Assert.False(host.Require(Window + "Failed").activeSelf);
        Assert.True(host.Require(Window + "Close").activeSelf);
        // Linking removes the menu's button, whereas declining keeps it.
        Assert.False(host.Require("Title/Menu/ProtectSaveButton").activeSelf);
        Assert.Contains(CloudStep.Save.ToString(), cloud.Calls);   // the local saves became the linked account's copy
    }

    [Fact]
    public void NotNowIsRememberedAndTheMenuButtonStays()
    {
        cloud.SignedIn();
        OpenTitle();
        Press("NotNowButton");
        Assert.False(host.Require("Title/SaveProtectionWindow").activeSelf);
        Assert.Equal((int)SyncPlayerPrefs.SyncPromptState.Declined, State);

        // Loading the scene again discards the old window, so staying hidden now depends on the
        // stored answer.
        OpenTitle();
        Assert.False(host.Require("Title/SaveProtectionWindow").activeSelf);
        Assert.True(host.Require("Title/Menu/ProtectSaveButton").activeInHierarchy);
        host.Tap("Title/Menu/ProtectSaveButton");
        host.Step(2);
        Assert.True(host.Require("Title/SaveProtectionWindow").activeSelf);
    }

    [Fact]
    public void AnAccountLinkedElsewhereIsSignedInToAndItsCopyWinsOnAFreshDevice()
    {
        // This account already holds games-1, the id the scripted games account links with.
        // Linking anon-fresh therefore conflicts, and the linker signs in to linked-old instead.
        var old = new ScriptedCloud.Account { GamesId = "games-1", Values = CloudSyncTests.CloudCopy(12, deepest: 20) };
        cloud.Accounts["linked-old"] = old;
        cloud.SignedIn("anon-fresh");
        OpenTitle();

        Press("ProtectButton", 3);

        Assert.Equal("linked-old", cloud.PlayerId);
        // The local save has no progress of its own, so the cloud copy's 12 runs and deepest value
        // of 20 replace it.
        Assert.Equal(12, Save.runsStarted);
        Assert.Equal(20, SaveDataManager.expandedSaveData.Data.vacantInt);
        Assert.Equal((int)SyncPlayerPrefs.SyncPromptState.Linked, State);
        AssertDrawn(Window + "Success", "Your save is protected.");
    }

    /// <summary>
    /// Pairs a failure's name, which the test uses to set up the fault, with the start of the log
    /// line it must produce. The match is by prefix because details may follow the colon.
    /// </summary>
    public static TheoryData<string, string> LinkFailures => new()
    {
        { "fallback sign-in refused", "Google Play Games sign-in after link conflict failed: " },
        { "no server code", "Google Play Games server auth code was empty." },
        { "games service refuses", "Google Play Games authenticate failed: Canceled" },
        { "service offline", "Save protection could not reach the cloud service: " },
    };

    [Theory, MemberData(nameof(LinkFailures))]
    public void AFailedLinkKeepsTheAnonymousAccountAndSaysSo(string failure, string logged)
    {
        cloud.Accounts["linked-old"] = new ScriptedCloud.Account { GamesId = "games-1" };
        // The account object is kept so the test can check that the failed attempt left no games
        // id on it.
        var anonymous = cloud.SignedIn("anon-fresh");
        // Out of reach from the start: the press tries the service again and cannot reach it either.
        if (failure == "service offline") cloud.Failing.Add(CloudStep.Initialize);
        OpenTitle();
        // These faults are set once the title is open, so they strike the press and not the
        // loading. The offline case has no branch because it was set before.
        switch (failure)
        {
            case "fallback sign-in refused": cloud.Failing.Add(CloudStep.SignInWithGames); break;
            case "no server code": games.Code = ""; break;
            case "games service refuses": games.SignIn = GamesServiceSignIn.Canceled; break;
        }

        Press("ProtectButton", 2);

        Assert.Contains(host.LogLines, l => l.Message.StartsWith(logged, StringComparison.Ordinal));
        // A fallback sign-in that fails must not leave the player signed out or moved to
        // linked-old.
        Assert.Equal("anon-fresh", cloud.PlayerId);
        Assert.Null(anonymous.GamesId);
        AssertDrawn(Window + "Failed", "Your save could not be protected. Try again later.");
        Assert.False(host.Require(Window + "Success").activeSelf);
    }

    [Fact]
    public void TheWaitForAServerCodeEndsAtItsLimitWithTheFailureText()
    {
        cloud.SignedIn();
        var limit = new TaskCompletionSource();
        // The linker's time limit becomes a task the test holds, so it expires on SetResult and
        // not after real time. The server code stays pending throughout, which leaves the limit as
        // the way out of the wait.
        PlatformAccountLinker.Delay = _ => limit.Task;
        games.Pending = new TaskCompletionSource<string?>();
        OpenTitle();

        Press("ProtectButton");
        Assert.False(host.Require(Window + "Failed").activeSelf);   // still waiting
        limit.SetResult();
        host.StepSeconds(0.5);

        AssertDrawn(Window + "Failed", "Your save could not be protected. Try again later.");
        // A failed attempt is stored as its own state, apart from Declined.
        Assert.Equal((int)SyncPlayerPrefs.SyncPromptState.AttemptedFailed, State);
        Assert.Null(cloud.Current.GamesId);
        Assert.Contains(host.LogLines, l => l.Message.StartsWith("Google Play Games gave no server auth code within", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoDataFoldersSharingOneCloudFolderCarryTheProgressOver()
    {
        var shared = new TempFolder();
        var second = new TempFolder();
        extraFolders.Add(shared);
        extraFolders.Add(second);

        // The first machine: progress, then the save is protected.
        InstallLocal(shared.Path);
        Save.runsStarted = 7;
        SaveDataManager.expandedSaveData.Data.vacantInt = 18;
        SaveDataManager.SaveAllData();
        // The save must be on disk before the title screen and the linking work with it.
        SaveDataManager.WaitForWrites();
        OpenTitle();
        Press("ProtectButton", 2);
        Assert.Equal((int)SyncPlayerPrefs.SyncPromptState.Linked, State);

        // The second machine, a fresh install over the same cloud folder.
        host.LogLines.Clear();
        // The first machine's writes must finish before its host goes and the save manager moves
        // to the second folder.
        SaveDataManager.WaitForWrites();
        host.Dispose();
        // Replacing the inherited field makes OpenTitle, Press and AssertDrawn act on the second
        // machine from here on.
        host = new Engine.Headless.HeadlessHost(second.Path, randomSeed: 1);
        // Static state survives the change of host, so it is reset by hand to resemble a new
        // process.
        ConstantStorage.ResetRunTimeFlags();
        SaveDataManager.Initialize(host.Runtime.Folders.Data);
        GameScenes.Register(host.Runtime);
        // The player of the second machine has answered the consent question too.
        Morvane.Game.Platform.LocalConsentPlatform.Store(Path.Combine(host.Runtime.Folders.Config, Morvane.Game.Platform.LocalConsentPlatform.FileName), true);
        JovCloudSaveSync.Instance = null;
        InstallLocal(shared.Path);
        OpenTitle();
        // Zero before the press proves that the 7 read afterwards came through the shared folder
        // and was not left in memory.
        Assert.Equal(0, Save.runsStarted);

        Press("ProtectButton", 3);

        Assert.Equal(7, Save.runsStarted);
        Assert.Equal(18, SaveDataManager.expandedSaveData.Data.vacantInt);
        AssertDrawn(Window + "Success", "Your save is protected.");
        // A separate store reads the file again, showing that the adopted progress was written and
        // not just held in memory.
        var onDisk = new Morvane.Game.Data.Serialization.SaveStore<SaveData>(SaveDataManager.filePathProvider);
        onDisk.Load(Path.Combine(SaveDataManager.pathString, SaveDataManager.saveString));
        Assert.Equal(7, onDisk.Data.runsStarted);
    }

    /// <summary>
    /// Connects the current host to a cloud kept in the given folder, so it has to be called again
    /// once the host is replaced. The static record of uploads is cleared so that one machine does
    /// not inherit the other's.
    /// </summary>
    private void InstallLocal(string cloudFolder)
    {
        CloudLocalSetup.Install(host.Runtime, cloudFolder, null, showNotifications: false);
        JovCloudSaveSync.ForgetUploads();
    }
}
