/*
 * Runs the title screen's cloud synchronisation against a scripted cloud account and checks which
 * copy of the saves survives in memory, on disk and in the cloud. The usual path is that
 * LocalProgress writes the local records, CloudCopy fills the account, OpenTitle loads the scene
 * and lets the sync finish, and the assertions then read the records, the account and the log.
 * Both sides have to be in place before OpenTitle, because the comparison happens while the screen
 * opens. The save manager, the cloud service and the memory of earlier uploads are static, so the
 * constructor sets them up for each test and Dispose clears the cloud part again.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Boot;
using Morvane.Game.Data;
using Morvane.Game.Progress;
using Morvane.Game.Tests.Battle;
using Morvane.Game.Title;

namespace Morvane.Game.Tests.Progress;

/// <summary>The cloud synchronisation on the title screen, over a scripted cloud service.</summary>
public sealed class CloudSyncTests : BattleSceneTest
{
    private readonly ScriptedCloud cloud = new();
    /// <summary>
    /// The tests compare the backup's time and the date in the log text with this fixed noon.
    /// </summary>
    private readonly ManualGameClock clock = new(new DateTime(2026, 12, 27, 12, 0, 0));

    public CloudSyncTests()
    {
        SaveDataManager.Initialize(host.Runtime.Folders.Data, clock);
        // A remembered upload from another test could make a cloud copy count as this machine's
        // own, and then it would not be kept as a backup.
        JovCloudSaveSync.ForgetUploads();
        JovCloudSaveSync.Instance = null;
        CloudServices.Cloud = cloud;
    }

    public override void Dispose()
    {
        CloudServices.Clear();
        JovCloudSaveSync.ForgetUploads();
        base.Dispose();
    }

    /// <summary>
    /// Builds the three records as the sync stores them, each serialised to bytes and then to
    /// Base64 under its key. The run record's 2 hands and threshold of 300 differ from the 3 and
    /// 200 that LocalProgress writes, so the two sides cannot be confused.
    /// </summary>
    internal static Dictionary<string, string> CloudCopy(int runsStarted, int deepest = 0, bool runInProgress = false) => new()
    {
        [JovCloudSaveSync.Key_SaveData] = Convert.ToBase64String(JovCloudSaveSync.SerializeToBytes(new SaveData { runsStarted = runsStarted })),
        [JovCloudSaveSync.Key_RunSaveData] = Convert.ToBase64String(JovCloudSaveSync.SerializeToBytes(new RunSaveData { runInProgress = runInProgress, handsLeft = 2, currentThreshold = 300 })),
        [JovCloudSaveSync.Key_ExpandedSaveData] = Convert.ToBase64String(JovCloudSaveSync.SerializeToBytes(new ExpandedSaveData { vacantInt = deepest })),
    };

    /// <summary>
    /// Decodes only the lifetime record, with the sync's own decoder, so it serves for the
    /// account's current values and for its backup alike.
    /// </summary>
    private static int RunsIn(IReadOnlyDictionary<string, string> values) =>
        JovCloudSaveSync.DeserializeCloudItem<SaveData>(values[JovCloudSaveSync.Key_SaveData]).runsStarted;

    /// <summary>Local progress with a run that can be continued, written to the files as a launch finds them.</summary>
    private void LocalProgress(int runsStarted)
    {
        Save.runsStarted = runsStarted;
        // The 7 differs from the 20 that tests give the cloud copy, so this one number tells whose
        // expanded record is in place.
        Expanded.vacantInt = 7;
        Run.runInProgress = true;
        Run.handsLeft = 3;
        Run.currentThreshold = 200;
        Store();
    }

    /// <summary>
    /// The order matters: the writes have to reach the files before the manager is initialised
    /// again on the same folder, or it could start from older contents.
    /// </summary>
    private void Store()
    {
        SaveDataManager.SaveAllData();
        SaveDataManager.WaitForWrites();
        SaveDataManager.Initialize(SaveDataManager.pathString, clock);
    }

    /// <summary>
    /// Looked up at each use, because Store initialises the manager again and a reference kept from
    /// before could belong to the earlier state.
    /// </summary>
    private static ExpandedSaveData Expanded => SaveDataManager.expandedSaveData.Data;

    /// <summary>
    /// Each call loads the scene anew and so brings about another sync, which is how tests play a
    /// second visit. Settling after the timed steps lets cloud work still under way finish before
    /// anything is asserted.
    /// </summary>
    private void OpenTitle(double seconds = 3)
    {
        host.LoadScene(GameScenes.TitleScreen);
        host.StepSeconds(seconds);
        CloudTestKit.Settle(host);
    }

    /// <summary>
    /// Reads the file through a store of its own, so a value that is right only in the manager's
    /// memory cannot pass for a saved one.
    /// </summary>
    private int RunsOnDisk()
    {
        var store = new Morvane.Game.Data.Serialization.SaveStore<SaveData>(SaveDataManager.filePathProvider);
        store.Load(Path.Combine(SaveDataManager.pathString, SaveDataManager.saveString));
        return store.Data.runsStarted;
    }

    /// <summary>
    /// Matches the start of a message only, so a test can name the fixed part and leave out details
    /// such as an exception's text.
    /// </summary>
    private bool Logged(string start) => host.LogLines.Any(l => l.Message.StartsWith(start, StringComparison.Ordinal));

    /// <summary>
    /// The columns are local runs, cloud runs and whether the cloud wins. The rows fit one rule:
    /// the cloud wins when local &lt;= 0 and local &lt; cloud. So 3 against 50 fails the first
    /// half, and 0 against 0 fails the second.
    /// </summary>
    public static TheoryData<int, int, bool> Winners => new()
    {
        { 0, 12, true },    // a fresh install takes the cloud copy
        { 0, 0, false },    // equal and empty: local
        { 5, 5, false },    // equal: local
        { 3, 50, false },   // local progress is never replaced, however far the cloud is ahead
        { 9, 2, false },    // local ahead
        { -1, 0, true },    // the rule as it stands: -1 <= 0 and -1 < 0
    };

    [Theory, MemberData(nameof(Winners))]
    public void TheWinnerIsKeptOnBothSidesAndNothingTheLocalCopyReplacesIsLost(int local, int cloudRuns, bool cloudWins)
    {
        LocalProgress(local);
        cloud.SignedIn().Values = CloudCopy(cloudRuns, deepest: 20);

        OpenTitle();

        // One number is expected in memory, on disk and in the cloud: 12 for the row 0 against 12,
        // and 3 for the row 3 against 50.
        int winner = cloudWins ? cloudRuns : local;
        Assert.Equal(winner, Save.runsStarted);
        Assert.Equal(winner, RunsOnDisk());
        Assert.Equal(winner, RunsIn(cloud.Current.Values));
        Assert.True(Logged($"Cloud compare: LocalValue={local}, CloudRuns={cloudRuns}, Winner={(cloudWins ? "Cloud" : "Local")}"));
        Assert.True(Logged("Cloud sync complete. Winner=" + (cloudWins ? "Cloud" : "Local")));
        // A cloud win ends the local run: it cannot be continued over the cloud's records.
        Assert.Equal(cloudWins, host.Require("Title/Menu/ContinueButton/Blocker").activeSelf);
        // The expanded record has to follow the winner chosen by the run counts, so the records of
        // the two sides are not mixed.
        Assert.Equal(cloudWins ? 20 : 7, Expanded.vacantInt);
        if (cloudWins) return;
        // The cloud copy that the local one replaced is the account's backup, and the log says so.
        Assert.NotNull(cloud.Current.Backup);
        Assert.Equal(cloudRuns, RunsIn(cloud.Current.Backup!.Values));
        Assert.Equal(clock.UtcNow, cloud.Current.Backup.TakenUtc);
        Assert.True(Logged("Local won. Keeping local data. The cloud copy it replaces was kept as a backup taken 2026-12-27 12:00:00 UTC."));
    }

    /// <summary>
    /// The first opening puts local 3 over cloud 50 and keeps the 50 as the backup. The second
    /// finds its own 3 in the cloud and puts 4 over it; a new backup at that point would lose the
    /// 50.
    /// </summary>
    [Fact]
    public void ACloudCopyThisMachineUploadedItselfDoesNotReplaceTheBackup()
    {
        LocalProgress(3);
        cloud.SignedIn().Values = CloudCopy(50);
        OpenTitle();
        var backup = cloud.Current.Backup;

        Save.runsStarted = 4;
        Store();
        OpenTitle();

        Assert.Equal(4, RunsIn(cloud.Current.Values));
        // Comparing the reference also catches a backup that was taken again with equal contents.
        Assert.Same(backup, cloud.Current.Backup);
        Assert.Equal(50, RunsIn(cloud.Current.Backup!.Values));
    }

    /// <summary>
    /// One damaged value for each record. The first fails as Base64 text; the other two are valid
    /// Base64, so they get as far as the reading of the bytes.
    /// </summary>
    public static TheoryData<string, string> DamagedCopies => new()
    {
        { JovCloudSaveSync.Key_RunSaveData, "this is not base64!" },
        { JovCloudSaveSync.Key_ExpandedSaveData, Convert.ToBase64String([0xff, 0x13, 0x00, 0x42, 0x99]) },
        { JovCloudSaveSync.Key_SaveData, Convert.ToBase64String([0x0a, 0x80]) },
    };

    [Theory, MemberData(nameof(DamagedCopies))]
    public void AValueThatDoesNotDecodeLeavesEveryLocalRecordAsItWas(string key, string value)
    {
        LocalProgress(0);
        // With 0 local runs against 12 the cloud would win, so only the damaged value can be what
        // keeps the local records.
        var copy = CloudCopy(12, deepest: 20);
        copy[key] = value;
        cloud.SignedIn().Values = copy;

        OpenTitle();

        Assert.Equal(7, Expanded.vacantInt);
        Assert.True(Run.runInProgress);
        Assert.False(host.Require("Title/Menu/ContinueButton/Blocker").activeSelf);
        Assert.True(Logged($"JovCloudSave: {key} could not be decoded"));
        Assert.True(Logged("JOV Cloud Save LOAD failed: "));
        Assert.Equal(value, cloud.Current.Values[key]);   // nothing uploaded over it
    }

    [Fact]
    public void AnUnreadLocalRecordIsNeitherWrittenOverNorUploaded()
    {
        LocalProgress(3);
        var runFile = Path.Combine(SaveDataManager.pathString, SaveDataManager.runSaveString);
        File.WriteAllBytes(runFile, [0xff, 0x13, 0x00, 0x42, 0x99]);
        // The previous copy goes as well, so the load has no intact file to fall back on.
        File.Delete(runFile + ".previous");
        // The cloud's run is in progress, so an upload of default run data would show as a change
        // to false.
        cloud.SignedIn().Values = CloudCopy(50, runInProgress: true);

        OpenTitle();

        Assert.True(JovCloudSaveSync.DeserializeCloudItem<RunSaveData>(cloud.Current.Values[JovCloudSaveSync.Key_RunSaveData]).runInProgress);
        Assert.DoesNotContain(CloudStep.Save.ToString(), cloud.Calls);
        Assert.False(File.Exists(runFile));   // set aside by the load, and no defaults written in its place
        Assert.True(Logged("JovCloudSave: a local record could not be read"));
    }

    /// <summary>
    /// Local 0 against cloud 12 would be a cloud win, yet one missing record fails the load as a
    /// whole, and neither side is changed.
    /// </summary>
    [Fact]
    public void ACloudCopyWithoutTheRunRecordChangesNothing()
    {
        LocalProgress(0);
        var copy = CloudCopy(12);
        copy.Remove(JovCloudSaveSync.Key_RunSaveData);
        cloud.SignedIn().Values = copy;
        OpenTitle();
        Assert.Equal(0, Save.runsStarted);
        Assert.True(Logged("JOV Cloud Save LOAD failed: "));
        Assert.Equal(12, RunsIn(cloud.Current.Values));
    }

    /// <summary>
    /// Local 3 against cloud 50 is a local win, so the sync goes on to the backup and the upload.
    /// Failures in those two steps are logged with the load's warning.
    /// </summary>
    public static TheoryData<CloudStep, string> FailingSteps => new()
    {
        { CloudStep.Initialize, "JOV Cloud Save INIT failed: " },
        { CloudStep.SignIn, "JOV Cloud Save INIT failed: " },
        { CloudStep.Load, "JOV Cloud Save LOAD failed: " },
        { CloudStep.Backup, "JOV Cloud Save LOAD failed: " },
        { CloudStep.Save, "JOV Cloud Save LOAD failed: " },
    };

    [Theory, MemberData(nameof(FailingSteps))]
    public void AFailureAtAnyStepKeepsBothCopies(CloudStep step, string warning)
    {
        LocalProgress(3);
        var account = new ScriptedCloud.Account { Values = CloudCopy(50) };
        cloud.Accounts["anon-1"] = account;
        // The sign-in row starts without a player id, so that signing in is still to be done when
        // it is made to fail.
        if (step != CloudStep.SignIn) cloud.PlayerId = "anon-1";
        cloud.Failing.Add(step);

        OpenTitle();

        Assert.True(Logged(warning));
        Assert.Equal(3, Save.runsStarted);
        Assert.Equal(3, RunsOnDisk());
        // Read from the account object itself, which can be reached even when no one is signed in.
        Assert.Equal(50, RunsIn(account.Values));
        // The screen stays usable on the local saves.
        Assert.False(host.Require("Title/Menu/ContinueButton/Blocker").activeSelf);
        Assert.False(host.Require("Title/InputBlocker").activeSelf);
    }

    [Fact]
    public void ACloudCopyTheFilesCannotTakeIsNotHalfApplied()
    {
        LocalProgress(0);
        cloud.SignedIn().Values = CloudCopy(12, deepest: 20);
        var expandedStore = SaveDataManager.expandedSaveData;
        // A single attempt makes the write fail at once, and only this store's writer throws, so
        // the other two records can still be written and have to be undone.
        expandedStore.MaxAttempts = 1;
        expandedStore.WriteFile = (_, _) => throw new IOException("disk full");

        OpenTitle();

        // The lifetime and run records were written before the expanded one failed; all three are the local ones again.
        Assert.Equal(0, Save.runsStarted);
        Assert.Equal(7, Expanded.vacantInt);
        Assert.True(Run.runInProgress);
        Assert.True(Logged("JovCloudSave: the cloud copy could not be written to this device; the local data was put back."));
        Assert.Equal(12, RunsIn(cloud.Current.Values));
        // The failed save logs lines of its own; they are expected here and are taken out before
        // the test ends.
        host.LogLines.RemoveAll(l => l.Message.StartsWith("[SaveStore] Save of", StringComparison.Ordinal));
    }

    /// <summary>
    /// After the deletion the counts are 0 local and 10 in the cloud, which the usual rule would
    /// give to the cloud and so bring the deleted saves back. The pending mark makes the local side
    /// win, and it is cleared once the cloud holds 0.
    /// </summary>
    [Fact]
    public void ADeletionInTheBattleReachesTheCloudBeforeTheNextComparison()
    {
        LocalProgress(10);
        cloud.SignedIn().Values = CloudCopy(10);
        OpenTitle();
        LoadBattle();
        Assert.Null(JovCloudSaveSync.Instance);

        // The battle's settings delete the saves: no sync exists there to upload.
        var deletion = SaveDataManager.DeleteAllData();
        host.StepUntil(() => deletion.IsCompleted, 5);
        Assert.NotNull(SaveDataManager.CloudDeletionPending);
        OpenTitle();

        Assert.Equal(0, Save.runsStarted);
        Assert.Equal(0, RunsIn(cloud.Current.Values));
        Assert.True(Logged("The saves were deleted on this device since the last sync. Local wins."));
        Assert.Null(SaveDataManager.CloudDeletionPending);
    }

    [Fact]
    public void ADeletionMadeOfflineReachesTheCloudOnceItIsBack()
    {
        LocalProgress(10);
        cloud.SignedIn().Values = CloudCopy(10);
        OpenTitle();
        cloud.Failing.Add(CloudStep.Save);
        var delete = SaveDataManager.DeleteAllData();
        host.StepUntil(() => delete.IsCompleted, 5);
        // The cloud's failure reaches the caller through the task, while the deletion stays
        // pending for the next opening.
        Assert.True(delete.IsFaulted);

        cloud.Failing.Clear();
        OpenTitle();

        Assert.Equal(0, Save.runsStarted);
        Assert.Equal(0, RunsIn(cloud.Current.Values));
        Assert.Null(SaveDataManager.CloudDeletionPending);
    }

    [Fact]
    public void UploadsLandInTheOrderAskedAndTheLastStateStays()
    {
        cloud.SignedIn();
        OpenTitle();
        var sync = JovCloudSaveSync.Instance!;
        // Holding begins after the title's own sync has finished, so the held saves are just the
        // two asked for below.
        cloud.HoldSaves = true;

        Save.runsStarted = 1;
        var first = sync.UploadCurrentSavesAsync();
        // The count is already 2 while the first upload is held, yet that one must still deliver
        // 1: an upload carries the state at the time it was asked for.
        Save.runsStarted = 2;
        var second = sync.UploadCurrentSavesAsync();
        host.Step(3);
        // The second waits for the first: one upload at a time.
        Assert.Single(cloud.HeldSaves);

        cloud.HeldSaves[0].SetResult();
        // Released saves stay in the list, so a count of 2 means that the second upload has now
        // reached the service.
        host.StepUntil(() => cloud.HeldSaves.Count == 2, 2);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal(1, RunsIn(cloud.Current.Values));
        cloud.HeldSaves[1].SetResult();
        host.StepUntil(() => second.IsCompleted, 2);
        Assert.Equal(2, RunsIn(cloud.Current.Values));
    }

    [Fact]
    public void WithoutACloudServiceTheTitleScreenOffersNoProtection()
    {
        // Taken away before the scene loads, since the screen decides what to offer as it opens.
        CloudServices.Cloud = null;
        OpenTitle();
        Assert.False(host.Require("Title/Menu/ProtectSaveButton").activeSelf);
        Assert.False(host.Require("Title/SaveProtectionWindow").activeSelf);
        Assert.True(Logged("JOV Cloud Save is not available on this machine"));
    }
}
