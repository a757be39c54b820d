using Morvane.Game.Data;

namespace Morvane.Desktop.Tests;

/// <summary>The stored runs the skull-box window tests start the game on, written as the game writes its records.</summary>
internal static class SkullRuns
{
    /// <summary>Archer (purple), Automaton (blue), Bandaged (red), Daredevil (purple), Scholar (blue).</summary>
    private static readonly int[] fiveSkulls = [1, 100, 10, 13, 60];

    public static void Store(string dataFolder, string state)
    {
        Directory.CreateDirectory(dataFolder);
        SaveDataManager.Initialize(dataFolder);
        SaveDataManager.LoadAllData();
        var run = SaveDataManager.runSaveData.Data;
        run.runInProgress = true;
        run.vacantIntVariable2 = (int)GameMode.Standard;
        run.levelDepth = 4;
        run.currentThreshold = 120;
        run.handsLeft = 3;
        run.rollsLeft = 2;
        run.currentDice = [3, 4, 5, 3, 4];
        run.initialDice = [3, 4, 5, 3, 4];
        run.prevDice = [3, 4, 5, 3, 4];
        run.nextDice = [1, 2, 3, 4, 5];
        run.itemSlotItems = [.. fiveSkulls];
        switch (state)
        {
            case "skull-offer":
                // A level won, its offer open: Archer (blue, a kind already held), Bandaged (yellow), Automaton (purple).
                run.itemSlotItems = [1, 100];
                run.currentThreshold = 0;
                run.gameState = (int)GameState.LootingSkulls;
                run.lootSlotItems = [0, 11, 101];
                run.skullRerolls = 2;
                break;
            case "skull-inventory":
                // Automaton (slot 1) fired on this turn's first roll.
                run.rerollSkullsActivatedThisTurn = [1];
                break;
            case "skull-endscreen":
                // No hand left and the threshold standing: the run was lost while the game was closed.
                run.handsLeft = 0;
                run.levelDepth = 9;
                break;
        }
        SaveDataManager.SaveAllData();
        SaveDataManager.WaitForWrites();
    }
}
