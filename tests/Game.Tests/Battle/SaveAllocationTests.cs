using Morvane.Game.Data;
using Morvane.Game.Data.Serialization;

namespace Morvane.Game.Tests.Battle;

/// <summary>
/// The battle saves after every roll: on the main thread that save must allocate nothing, neither
/// when it is asked for nor while the writer writes it and the frames go on.
/// </summary>
public sealed class SaveAllocationTests : BattleSceneTest
{
    public static TheoryData<string> Saves => new() { "turn", "level start" };

    private static void SaveAsTheBattleDoes(string save)
    {
        SaveDataManager.SaveAllData();
        if (save == "level start") SaveDataManager.SaveRunSnapshot();
    }

    // What the frames do for saves on the main thread: its queue and the log lines are pumped.
    private void PumpWhileWriting()
    {
        while (SaveDataManager.WritesPending)
        {
            host.Runtime.MainThread.Pump();
            Morvane.Engine.Log.Pump();
            Thread.Sleep(1);
        }
        host.Runtime.MainThread.Pump();
        Morvane.Engine.Log.Pump();
    }

    [Theory]
    [MemberData(nameof(Saves))]
    public void ABattleSaveAllocatesNothingOnTheMainThread(string save)
    {
        LoadBattle();
        host.LogLines.Capacity = host.LogLines.Count + 1000; // the test host's own list of lines is not the game's
        SaveAsTheBattleDoes(save); // the first save may make what every later one reuses
        PumpWhileWriting();

        Run.timeSpentOnRun += 7;
        Run.currentDice[0] = Run.currentDice[0] % 6 + 1;
        Save.runsWon += 1;
        long before = GC.GetAllocatedBytesForCurrentThread();
        SaveAsTheBattleDoes(save);
        PumpWhileWriting();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // and the save did reach the files
        Assert.Equal(SaveStore<RunSaveData>.Serialize(Run), File.ReadAllBytes(Path.Combine(SaveDataManager.pathString, SaveDataManager.runSaveString)));
        Assert.Equal(Save.runsWon, SaveStore<SaveData>.Deserialize(File.ReadAllBytes(Path.Combine(SaveDataManager.pathString, SaveDataManager.saveString))).runsWon);
        if (save == "level start")
        {
            var snapshot = SaveStore<RunSnapshotSaveData>.Deserialize(File.ReadAllBytes(Path.Combine(SaveDataManager.pathString, SaveDataManager.runSnapshotSaveString)));
            Assert.Equal(Run.timeSpentOnRun, snapshot.timeSpentOnRun);
            Assert.Equal(Run.currentDice, snapshot.currentDice);
        }
    }
}
