/*
 * Checks how the ability picker moves, where its unseen arrows point and how it marks abilities as
 * seen. The first class calls the static index arithmetic alone. The second loads the title scene,
 * builds a picker around plain objects and follows the unlock states into the save file.
 */
using Morvane.Engine;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Tests.Battle;
using Morvane.Game.Tests.Data;

namespace Morvane.Game.Tests.Board;

public class RerollAbilityPickerTests : SaveManagerTest
{
    /// <summary>
    /// Indices run from 0 to 12 and wrap at both ends. 6 and 7 are placeholders, so a step right
    /// from 5 lands on 8.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 8)]
    [InlineData(8, -1, 5)]
    [InlineData(12, 1, 0)]
    [InlineData(0, -1, 12)]
    [InlineData(3, 1, 4)]
    public void ArrowsWrapAndSkipThePlaceholders(int from, int dir, int to) => Assert.Equal(to, RerollAbilityUI.Step(from, dir));

    [Fact]
    public void ACarouselRoundVisitsEveryRealAbilityOnce()
    {
        var seen = new List<int>();
        int c = 0;
        do
        {
            seen.Add(c);
            c = RerollAbilityUI.Step(c, 1);
        } while (c != 0);
        Assert.Equal([0, 1, 2, 3, 4, 5, 8, 9, 10, 11, 12], seen);
    }

    /// <summary>
    /// Distance is counted both ways round the carousel. From 0, ability 11 is two steps to the
    /// left, while 1 and 12 are one step each, and such a tie goes right.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 10 }, 0, true)]
    [InlineData(new[] { 11 }, 0, false)]
    [InlineData(new[] { 2 }, 0, true)]
    [InlineData(new[] { 1, 12 }, 0, true)]
    [InlineData(new[] { 4 }, 9, false)]
    public void TheUnseenArrowPointsToTheNearestUnseenAbility(int[] unseen, int current, bool right) =>
        Assert.Equal(right, RerollAbilityUI.NearestUnseenIsRight(unseen, current));
}

public sealed class RerollAbilityPickerSceneTests : BattleSceneTest
{
    public RerollAbilityPickerSceneTests() => host.LoadScene(Morvane.Game.Boot.GameScenes.TitleScreen);

    private static RerollAbilityUI Picker(int current, out GameObject left, out GameObject right, out GameObject won)
    {
        left = new GameObject("Left");
        right = new GameObject("Right");
        won = new GameObject("Won");
        return new RerollAbilityUI { currentAbilityIndex = current, notSeenIndicatorLeft = left, notSeenIndicatorRight = right, victoryObj = won };
    }

    [Fact]
    public void ShowingANewAbilityMarksItSeenAndSavesOnce()
    {
        var states = Save.unlockedCosmetics;
        // The state of an ability sits one slot above its index. Here 1 means unlocked but unseen,
        // showing it turns that into 2, and 3 brings up the victory object.
        states[3 + 1] = 1;
        var picker = Picker(3, out _, out _, out var won);

        picker.UpdateRerollAbilityView(0, false);

        Assert.Equal(2, states[4]);
        Assert.False(won.activeSelf);
        // The seen mark is written to the file at once.
        SaveDataManager.WaitForWrites();
        var store = new Morvane.Game.Data.Serialization.SaveStore<SaveData>(SaveDataManager.filePathProvider);
        store.Load(Path.Combine(SaveDataManager.pathString, SaveDataManager.saveString));
        Assert.Equal(2, store.Data.unlockedCosmetics[4]);

        states[4] = 3;
        picker.UpdateRerollAbilityView(0, false);
        Assert.True(won.activeSelf);
    }

    [Fact]
    public void BothArrowsShowForTheFirstTwoUnlocksWithClassicChosen()
    {
        var states = Save.unlockedCosmetics;
        states[0] = 0;
        // Abilities 1 and 12 are the neighbours of 0 on either side of the wrap, so there is
        // something unseen in both directions.
        states[1 + 1] = 1;
        states[12 + 1] = 1;
        var picker = Picker(0, out var left, out var right, out _);

        picker.CheckNotSeenIndicators(false);

        Assert.True(left.activeSelf && right.activeSelf);
    }
}
