using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Localisation;

namespace Morvane.Game.Tests.Battle;

/// <summary>The battle's panels as drawn: the menu window, the ability picker and description, and the hands' names.</summary>
public sealed class PanelSceneTests : BattleSceneTest
{
    private const string Overlays = "Battle/Overlays/", HandWindow = "Battle/Windows/HandUpgradeWindow/";
    private static readonly Rect canvas = new(0, 0, BattleScreen.Width, BattleScreen.Height);

    private static string Shot => Environment.GetEnvironmentVariable("MORVANE_PANEL_SHOTS") ?? "";

    private void Snap(string name)
    {
        if (Shot.Length > 0) host.Screenshot(Path.Combine(Shot, name + ".png"));
    }

    /// <summary>A label shows the text, is shown and inside the canvas, and every line of it was drawn in the last frame.</summary>
    private Text AssertDrawn(string text, GameObject? within = null)
    {
        var label = (within ?? host.Require("Battle")).GetComponentsInChildren<Text>().FirstOrDefault(t => t.text == text && t.gameObject.activeInHierarchy);
        Assert.True(label != null, $"no label shows \"{text}\"");
        var rect = label.gameObject.CanvasRect;
        Assert.True(canvas.Contains(rect.Min) && canvas.Contains(rect.Max), $"\"{text}\" lies outside the canvas");
        foreach (var line in label.ShownText.Split('\n'))
            Assert.Contains(host.Renderer.Texts, t => t.Text == line && rect.Contains(new Vector2(t.X, t.Top)));
        return label;
    }

    private GameObject? HitAt(GameObject go) => host.Runtime.Events.Raycast(go.CanvasRect.Center);

    private BattleHandler PlayableBattle()
    {
        var battle = LoadBattle();
        host.StepUntil(() => battle.allowInput);
        return battle;
    }

    [Fact]
    public void TheMenuWindowShowsTheMomentStatisticsAndAnEncyclopediaPage()
    {
        var battle = PlayableBattle();
        var run = Run;
        run.prevPlayedDice = [2, 2, 5, 5, 6];
        run.initialDice = [3, 3, 3, 1, 6];
        run.rerollsThisTurn = 2;
        run.diceRerolledSinceInitial = [true, false, false, true, false];
        run.totalTotalCollected = 4321;
        Save.isFirstRun = true;

        host.Tap("Battle/Board/MenuButton");
        host.Step();
        Snap("menu");

        var window = host.Require(Overlays + "MenuWindow");
        Assert.True(window.activeInHierarchy);
        AssertDrawn(LocalizationManager.Localize("GameUI.MomentStats.LastHand"), window);
        AssertDrawn(LocalizationManager.Localize("DiceHand.TwoPair.Name"), window);
        AssertDrawn(LocalizationManager.Localize("DiceHand.ThreeOfKind.Name"), window);
        AssertDrawn("16", window);
        AssertDrawn("2", window);
        AssertDrawn("4321", window);
        AssertDrawn(LocalizationManager.Localize("GameUI.MomentStats.SecondChanceUsed"), window);
        var dice = Enumerable.Range(0, 5).Select(d => host.Require(Overlays + "MenuWindow/MomentStats/DiceRerolled/Die" + d).GetComponent<Text>()!.text);
        string yes = LocalizationManager.Localize("GameUI.MomentStats.Yes"), no = LocalizationManager.Localize("GameUI.MomentStats.No");
        Assert.Equal([yes, no, no, yes, no], dice);

        // The page shows the database's first kind, then the arrows walk through the kinds.
        var db = battle.db!;
        var first = db.GetItemByID(0)!;
        AssertDrawn(LocalizationManager.Localize(first.skullNameKey), window);
        AssertDrawn(LocalizationManager.Localize(first.descriptionKey), window);
        AssertDrawn(SkullEncyclopedia.EffectText(SkullEncyclopedia.EffectLine(first, SkullColor.Blue)), window);
        var back = host.Require(Overlays + "MenuWindow/Encyclopedia/SkullBack").GetComponent<Image>()!;
        Assert.Same(first.TypeSpriteBack, back.sprite);
        Assert.Same(host.Require(Overlays + "MenuWindow/Encyclopedia/Next"), HitAt(host.Require(Overlays + "MenuWindow/Encyclopedia/Next")));

        host.Tap(Overlays + "MenuWindow/Encyclopedia/Next");
        host.Step();
        AssertDrawn(LocalizationManager.Localize(db.GetItemByID(4)!.skullNameKey), window);
        host.Tap(Overlays + "MenuWindow/Encyclopedia/Previous");
        host.Tap(Overlays + "MenuWindow/Encyclopedia/Previous");
        host.Step();
        AssertDrawn(LocalizationManager.Localize(db.GetItemByID(332)!.skullNameKey), window);
    }
}
