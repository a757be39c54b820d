using Morvane.Engine;
using Morvane.Engine.Headless;
using Morvane.Game.Battle;
using Morvane.Game.Boot;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Platform;
using Morvane.Game.Tests.Data;

namespace Morvane.Game.Tests.Battle;

/// <summary>
/// The battle scene on the headless host, with its own data folder: tests put records in place
/// (or write them to the files), load "main" and read the board and the records.
/// </summary>
public abstract class BattleSceneTest : IDisposable
{
    protected readonly TempFolder folder = new();
    protected HeadlessHost host;

    protected BattleSceneTest() => host = NewHost(randomSeed: 1);

    /// <summary>The day the battle tests play on unless they set their own clock.</summary>
    protected static readonly DateTime PlainDay = new(2026, 5, 2, 12, 0, 0, DateTimeKind.Utc);

    protected HeadlessHost NewHost(int randomSeed, AppServices? app = null)
    {
        ConstantStorage.ResetRunTimeFlags();
        var created = new HeadlessHost(folder.Path, randomSeed: randomSeed, app: app);
        // A day without a seasonal event, so that no season's particles draw on the shared random source.
        SaveDataManager.Initialize(created.Runtime.Folders.Data, new ManualGameClock(PlainDay));
        GameScenes.Register(created.Runtime);
        // The player answered the consent question on an earlier start, so it does not cover the screens.
        LocalConsentPlatform.Store(Path.Combine(created.Runtime.Folders.Config, LocalConsentPlatform.FileName), true);
        return created;
    }

    protected static RunSaveData Run => SaveDataManager.runSaveData.Data;
    protected static SaveData Save => SaveDataManager.saveData.Data;

    /// <summary>
    /// Loads the battle, lets the reaper's opening run with the player tapping through its lines, then
    /// lets the start sequence run for a while.
    /// </summary>
    protected BattleHandler LoadBattle(double seconds = 1.5)
    {
        host.LoadScene(GameScenes.Main);
        TapThroughReaper();
        host.StepSeconds(seconds);
        return host.Runtime.FindObjectOfType<BattleHandler>()!;
    }

    /// <summary>Taps the skip control while the reaper's opening holds the battle (at most a minute of play).</summary>
    protected void TapThroughReaper()
    {
        var reaper = host.Runtime.FindObjectOfType<Morvane.Game.Reaper.ReaperAnimator>();
        for (int i = 0; i < 10 && reaper is { introInProgress: false, gamePauseOn: true }; i++) host.StepSeconds(0.05);
        for (int i = 0; i < 600 && reaper is { introInProgress: true }; i++)
        {
            if (reaper.SkipButtonShown) reaper.SkipAnim();
            host.StepSeconds(0.1);
        }
        TapThroughHeldLines();
        // A daily run opens on the day's skulls.
        if (host.Find("Battle/Overlays/DailySkullsWindow") is { activeSelf: true }) host.Tap("Battle/Overlays/DailySkullsWindow/BeginButton");
    }

    /// <summary>
    /// Lets the reaper's held lines go with the skip control as a player would, and clears a hint's
    /// last line as looking at what it points to does.
    /// </summary>
    protected void TapThroughHeldLines()
    {
        var reaper = host.Runtime.FindObjectOfType<Morvane.Game.Reaper.ReaperAnimator>();
        for (int i = 0; i < 100 && reaper is { SkipButtonShown: true } or { HintHoldsPlay: true }; i++)
        {
            if (reaper!.HintHoldsPlay) reaper.firstDialogueText = "";
            else reaper.SkipAnim();
            host.StepSeconds(0.1);
        }
    }

    /// <summary>Lets the given seconds of play pass, letting each held line of the reaper go as it shows.</summary>
    protected void StepLettingLinesGo(double seconds) => StepUntilLettingLinesGo(() => false, seconds);

    /// <summary>Steps until the condition holds, letting the reaper's held lines go and clearing a hint's last line as they show.</summary>
    protected bool StepUntilLettingLinesGo(Func<bool> condition, double maxSeconds = 30)
    {
        for (double t = 0; t < maxSeconds; t += 0.1)
        {
            if (condition()) return true;
            var reaper = host.Runtime.FindObjectOfType<Morvane.Game.Reaper.ReaperAnimator>();
            if (reaper is { HintHoldsPlay: true }) reaper.firstDialogueText = "";
            else if (reaper is { SkipButtonShown: true }) reaper.SkipAnim();
            host.StepSeconds(0.1);
        }
        return condition();
    }

    /// <summary>Steps until the condition holds, tapping each tutorial line's blocker to go on as it shows.</summary>
    protected bool StepTappingTutorial(Func<bool> condition, double maxSeconds = 30)
    {
        for (double t = 0; t < maxSeconds; t += 0.1)
        {
            if (condition()) return true;
            for (int i = 0; i < Morvane.Game.Battle.BattleScreen.TutorialBlockers; i++)
            {
                var path = "Battle/Overlays/TutorialBlockers/Blocker" + i;
                if (!Morvane.Game.Reaper.ReaperAnimator.TutorialLineWaitsOnBoard(i) && host.Find(path) is { activeInHierarchy: true }) host.Tap(path);
            }
            host.StepSeconds(0.1);
        }
        return condition();
    }

    /// <summary>Takes the skull in the given slot of the open offer with the window's own buttons.</summary>
    protected void TakeOfferedSkull(int slot = 0)
    {
        host.Tap($"Battle/Windows/LootWindow/Skull{slot}");
        host.Tap("Battle/Windows/LootWindow/TakeButton");
        host.StepSeconds(1.5);
        StepLettingLinesGo(2);
    }

    /// <summary>Writes the records as they stand to the files and reads them back, as a later session would.</summary>
    protected static void StoreAndReload()
    {
        SaveDataManager.SaveAllData();
        SaveDataManager.WaitForWrites();
        SaveDataManager.Initialize(SaveDataManager.pathString);
        SaveDataManager.LoadAllData();
    }

    /// <summary>The run record as its file holds it now.</summary>
    protected static RunSaveData StoredRun()
    {
        SaveDataManager.WaitForWrites();
        var store = new Morvane.Game.Data.Serialization.SaveStore<RunSaveData>(SaveDataManager.filePathProvider);
        store.Load(Path.Combine(SaveDataManager.pathString, SaveDataManager.runSaveString));
        return store.Data;
    }

    /// <summary>A run in progress, as a roll leaves it.</summary>
    protected static void PutRunInProgress(GameMode mode, int depth, int threshold, int hands, int rolls, int[] dice)
    {
        var run = Run;
        run.runInProgress = true;
        run.vacantIntVariable2 = (int)mode;
        run.levelDepth = depth;
        run.currentThreshold = threshold;
        run.handsLeft = hands;
        run.rollsLeft = rolls;
        run.currentDice = dice;
        run.initialDice = (int[])dice.Clone();
        run.prevDice = (int[])dice.Clone();
        run.nextDice = [1, 2, 3, 4, 5];
    }

    /// <summary>A skull database of plain skulls, enough for every fixed id the game names.</summary>
    protected void UseSkullDatabase()
    {
        var colors = new[] { SkullColor.Blue, SkullColor.Purple, SkullColor.Red, SkullColor.Yellow };
        var items = Enumerable.Range(0, 240).Select(id => new Item
        {
            skullNameKey = id is >= DatabaseObject.BlankBlueId and <= DatabaseObject.BlankYellowId ? "Skulls.BlankSkull.Name" : "Kind" + id / 4,
            skullColor = colors[id % 4],
            activationTime = id % 8 < 4 ? SkullActivation.PlayHand : SkullActivation.InitialDiceRolled,
        }).ToArray<Item?>();
        host.Runtime.Assets.RegisterData(DatabaseObject.AssetName, new DatabaseObject { itemArray = items });
    }

    public virtual void Dispose()
    {
        SaveDataManager.WaitForWrites();
        var errors = host.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        host.Dispose();
        SaveDataManager.Initialize(Path.Combine(folder.Path, "after-test"));
        ConstantStorage.ResetRunTimeFlags();
        folder.Dispose();
        // Handlers and sequences that throw only log; a test must not pass over one.
        Assert.Empty(errors);
    }
}
