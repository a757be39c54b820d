/*
 * Covers the visual hints of the loot windows: number previews for an offered hand, blinking
 * stars, examples and roll button, the shine animation and the blinking title. Apart from the
 * previews they depend on time, so the tests advance the host in small steps and look at active
 * flags, sprites and texts at chosen moments. OpenOffer sets up an open skull offer with one roll
 * left, which the blink tests share.
 */
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Board;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

public sealed class LootHintTests : BattleSceneTest
{
    /// <summary>
    /// A fixing challenge shows a plain number without a plus part: 30 is 40 less two steps of 5,
    /// and 14 is 18 less two steps of 2, as if the hand had not been upgraded.
    /// </summary>
    public static TheoryData<int, int, int, string, string> PreviewCases => new()
    {
        // hand, level, fixing challenge (-1 none), bones preview, mult preview
        { 9, 2, -1, "40+5", "18+2" },
        { 3, 1, -1, "20+5", "5+1" },
        { 9, 2, 8, "30", "18+2" },
        { 9, 2, 5, "40+5", "14" },
    };

    [Theory]
    [MemberData(nameof(PreviewCases))]
    public void SelectingAnOfferedHandPreviewsItsNextLevelAndClearsTheEarlierPreview(int hand, int level, int challenge, string bones, string mult)
    {
        var battle = LoadBattle();
        var sync = battle.handSync!;
        for (int h = 0; h < RunSaveData.HandKindCount; h++)
        {
            sync.handBonesInLoot.Add(new GameObject("Bones" + h).AddComponent<Text>());
            sync.handMultsInLoot.Add(new GameObject("Mult" + h).AddComponent<Text>());
        }
        if (challenge >= 0) battle.challengesInUse[challenge] = true;
        Run.handUpgrades[hand] = level;
        sync.candidates = [0, hand];
        // These values map offer positions to entries of candidates: position 0 offers hand 0 and
        // positions 1 to 3 offer the tested hand.
        sync.indices = [0, 1, 1, 1];

        sync.SelectLoot(0);
        sync.SelectLoot(1);

        Assert.Equal((bones, mult), (sync.handBonesInLoot[hand]!.text, sync.handMultsInLoot[hand]!.text));
        Assert.Equal(("5", "1"), (sync.handBonesInLoot[0]!.text, sync.handMultsInLoot[0]!.text));
    }

    private InventoryVisualizer OpenOffer(out BattleHandler battle)
    {
        UseSkullDatabase();
        battle = LoadBattle();
        Run.skullRerolls = 1;
        battle.PlayWindowAnimation(true);
        var inv = battle.invVisualizer!;
        inv.OpenLootView(3, 50, 11);
        return inv;
    }

    [Fact]
    public void TheHintsBlinkTheStarsEveryStepAndTheExamplesAndRollButtonLateInTheCycle()
    {
        var inv = OpenOffer(out _);
        var star = inv.alreadyOwnedStarBlinkers[0];

        host.StepSeconds(0.1);
        Assert.True(star.activeSelf);
        // Steps last half a second, with the lit part at their start: 0.1 s is lit, 0.35 s already
        // dark.
        host.StepSeconds(0.25);
        Assert.False(star.activeSelf);

        // Step 11 of the cycle starts 5.5 s in; before it the examples stay dark.
        host.StepSeconds(4.4);
        Assert.False(inv.skullExampleHighlights[0].activeSelf);
        // This moves the clock from 4.75 s to 5.65 s, early in step 11; the next 0.25 s end in its
        // dark part.
        host.StepSeconds(0.9);
        Assert.All(inv.skullExampleHighlights, h => Assert.True(h.activeSelf));
        Assert.True(inv.skullRollBtnBlinker!.activeSelf);
        host.StepSeconds(0.25);
        Assert.False(inv.skullRollBtnBlinker.activeSelf);
    }

    [Fact]
    public void TheHintsStopWhileATutorialHintShowsOrTheWindowIsClosed()
    {
        var inv = OpenOffer(out var battle);
        battle.skullRollTutorialHint!.SetActive(true);
        host.StepSeconds(1.2);
        Assert.All(inv.alreadyOwnedStarBlinkers, s => Assert.False(s.activeSelf));

        battle.skullRollTutorialHint.SetActive(false);
        inv.OpenLootView(3, 50, 12);
        // Only the flag is cleared, without closing the window through its own methods, so the
        // flag alone has to stop the blinking.
        inv.lootViewIsOpen = false;
        host.StepSeconds(1.2);
        Assert.All(inv.alreadyOwnedStarBlinkers, s => Assert.False(s.activeSelf));
    }

    [Fact]
    public void AShineSweepsTheGlistenFramesOutAndBackMirroredAndEndsAsItBegan()
    {
        var inv = LoadBattle().invVisualizer!;
        var image = inv.alreadyOwnedShines[0];
        var frames = inv.glistenSprites;
        Assert.Equal(6, frames.Count);

        inv.DoShine();
        inv.DoShine(); // ignored while the first runs
        var seen = new List<(int frame, bool mirrored)>();
        // The limit of 60 steps makes a shine that never ends fail on the assertion below instead
        // of hanging the test.
        for (int i = 0; i < 60 && inv.shineInProgress; i++)
        {
            var entry = (frames.IndexOf(image.sprite!), image.gameObject.localScale.X < 0);
            // Consecutive repeats are stored once, so the list checks the order of frames and not
            // how long they stay.
            if (seen.Count == 0 || seen[^1] != entry) seen.Add(entry);
            host.Step(1);
        }

        Assert.False(inv.shineInProgress);
        Assert.Equal([(0, false), (1, false), (2, false), (3, false), (4, false), (3, true), (2, true), (1, true), (0, true), (0, false)], seen);
        Assert.Equal(frames[0], image.sprite);
        Assert.Equal(Vector2.One, image.gameObject.localScale);
    }

    [Fact]
    public void ALootTitleBlinksUntilEndedAndThenShowsItsPlainText()
    {
        var battle = LoadBattle();
        var title = battle.skullLootTitleBlink!;
        // Started while its window is hidden, it blinks once the window shows.
        title.StartTextBlinkLoop();
        battle.invVisualizer!.lootViewObj!.SetActive(true);
        host.StepSeconds(0.1);
        Assert.Equal(">Choose a skull<", title.textBox!.text);
        host.StepSeconds(0.5);
        Assert.Equal("> Choose a skull <", title.textBox.text);

        title.EndTextBlinkLoop();
        // Waiting a second after the end shows that no late blink step puts the brackets back.
        host.StepSeconds(1.0);
        Assert.Equal("Choose a skull", title.textBox.text);
    }
}
