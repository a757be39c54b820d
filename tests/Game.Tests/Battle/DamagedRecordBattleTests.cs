/*
 * Starts a battle from save files whose bytes are put together by hand, so they can hold values
 * the normal writer would not produce. The ability list, the deepest level and the run go into
 * three separate files, which must be in place before LoadAllData reads them. The test then checks
 * the repaired values and plays a hand.
 */
using Morvane.Game.Data;
using Morvane.Game.Tests.Data;

namespace Morvane.Game.Tests.Battle;

/// <summary>Records that decode but hold values no build writes: the battle still starts and plays.</summary>
public sealed class DamagedRecordBattleTests : BattleSceneTest
{
    public static TheoryData<string, long[], int> AbilityLists => new()
    {
        // what, the stored list, deepest level reached
        { "cut to five entries", [5, 2, 1, 0, 0], 3 },
        { "cut to one entry", [2], 12 },
        { "chosen ability out of range", [99, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 0, 0, 0, 0], 0 },
    };

    [Theory]
    [MemberData(nameof(AbilityLists))]
    public void ABattleStartsOnADamagedAbilityListRepairedAsTheTitleScreenWould(string what, long[] list, int deepest)
    {
        File.WriteAllBytes(Path.Combine(SaveDataManager.pathString, SaveDataManager.saveString), Wire.Repeated(12, list));
        File.WriteAllBytes(Path.Combine(SaveDataManager.pathString, SaveDataManager.expandedSaveString), Wire.Field(5, deepest));
        // The dice include the largest int and a negative number, so adding them up unrepaired
        // would overflow.
        var run = Concat(Wire.Field(3, 1), Wire.Repeated(1, [int.MaxValue, 2, 3, 4, -7]), Wire.Field(4, 100), Wire.Field(5, 3),
            Wire.Field(6, 2), Wire.Field(14, 0), Wire.Field(16, 77));
        File.WriteAllBytes(Path.Combine(SaveDataManager.pathString, SaveDataManager.runSaveString), run);
        SaveDataManager.LoadAllData();

        var battle = LoadBattle();

        // The case name is passed as the message so that a failure tells which damaged list caused
        // it.
        Assert.True(battle.enabled, what);
        Assert.Equal(AbilityList.Length, Save.unlockedCosmetics.Count);
        Assert.InRange(Save.unlockedCosmetics[0], 0, SaveData.AbilityValueCount - 1);
        // This unlock follows the deepest level, not the stored entry: the first list holds 1
        // there, but depth 3 is below 10, so it becomes 0.
        Assert.Equal(deepest >= 10 ? 1 : 0, Save.unlockedCosmetics[2]);
        Assert.Equal(1, Run.levelDepth);
        Assert.All(Run.currentDice, d => Assert.InRange(d, 1, 6));
        // the play control scores the damaged dice without an overflow (errors would fail the test)
        host.Tap("Battle/Board/PlayButton");
        host.StepSeconds(6);
    }

    /// <summary>
    /// A record is its encoded fields one after another, so joining the pieces gives a whole
    /// record.
    /// </summary>
    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
