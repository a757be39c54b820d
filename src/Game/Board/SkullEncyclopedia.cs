using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Localisation;

namespace Morvane.Game.Board;

/// <summary>The page that explains one skull kind in its four colours side by side.</summary>
public sealed class SkullEncyclopedia : Component
{
    public const string MissingSkullMessage = "ERROR: NULL SKULL GIVEN AS INPUT TO VISUALIZER";

    public Image? skullBoxTypeBack, skullBoxTypeFront;
    public LocalizedText? skullTitleText, skullDescText, exampleTextLoc;
    public Text? exampleText;
    public LocalizedText? skullEffectTextBlue, skullEffectTextRed, skullEffectTextPurple, skullEffectTextYellow;
    public ConstantStorage cs = ConstantStorage.Load(null);
    public DatabaseObject? db;
    /// <summary>The blue id of the kind on show; -1 before the first.</summary>
    public int shownSkullId = -1;

    /// <summary>
    /// The blue id of the next kind of the database in <paramref name="dir"/> from <paramref name="blueId"/>
    /// (-1: from before the first), going round and passing over the blank skulls; -1 when there is none.
    /// </summary>
    public int NextKind(int blueId, int dir)
    {
        var items = db?.itemArray;
        int kinds = (items?.Length ?? 0) / 4;
        if (items == null || kinds == 0 || dir == 0) return -1;
        int kind = blueId < 0 ? (dir > 0 ? -1 : 0) : blueId / 4;
        for (int k = 0; k < kinds; k++)
        {
            kind = ((kind + dir) % kinds + kinds) % kinds;
            int id = kind * 4;
            if (id != DatabaseObject.BlankBlueId && items[id] != null) return id;
        }
        return -1;
    }

    // Shown while a language is picked (Escape opens the settings over the menu): the page in that language.
    protected override void OnEnable() => LocalizationManager.LocalizationChanged += ShowAgain;
    protected override void OnDisable() => LocalizationManager.LocalizationChanged -= ShowAgain;

    private void ShowAgain()
    {
        if (shownSkullId >= 0) InitializeEncyclopediaSkullBox(shownSkullId);
    }

    /// <summary>The page's arrows: the next kind in <paramref name="dir"/>.</summary>
    public void ShowNextKind(int dir)
    {
        int id = NextKind(shownSkullId, dir);
        if (id >= 0) InitializeEncyclopediaSkullBox(id);
    }

    /// <summary>The effect line of one colour variant: its key and the numbers for "?" and "!", or null for "-".</summary>
    public static (string Key, int First, int Second)? EffectLine(Item skull, SkullColor color) => color switch
    {
        SkullColor.Blue => skull.rigidBoneEffect > 0 ? ("Skulls.Effect.BonesOnly", skull.rigidBoneEffect, 0) : null,
        SkullColor.Red => skull.rigidMultEffect > 0 ? ("Skulls.Effect.MultOnly", skull.rigidMultEffect, 0) : null,
        SkullColor.Purple => skull.rigidBoneEffect > 0 || skull.rigidMultEffect > 0
            ? ("Skulls.Effect.BonesAndMult", skull.rigidBoneEffect, skull.rigidMultEffect) : null,
        _ => skull.rigidRerollRegainEffect > 0
            ? (skull.rigidRerollRegainEffect == 1 ? "Skulls.Effect.RerollsOnlySingle" : "Skulls.Effect.RerollsOnlyMultiple", skull.rigidRerollRegainEffect, 0)
            : null,
    };

    /// <summary>Shows the kind whose blue variant has <paramref name="skullId"/>; its other variants follow it.</summary>
    public void InitializeEncyclopediaSkullBox(int skullId)
    {
        var blue = db?.GetItemByID(skullId);
        var purple = db?.GetItemByID(skullId + 1);
        var red = db?.GetItemByID(skullId + 2);
        var yellow = db?.GetItemByID(skullId + 3);
        if (blue == null || red == null || purple == null || yellow == null)
        {
            Log.Info(MissingSkullMessage);
            return;
        }

        if (skullBoxTypeBack != null)
        {
            skullBoxTypeBack.sprite = blue.TypeSpriteBack;
            skullBoxTypeBack.color = cs.GetColor(ColorName.DimGreen);
        }
        if (skullBoxTypeFront != null)
        {
            skullBoxTypeFront.sprite = blue.TypeSpriteFront;
            skullBoxTypeFront.color = cs.GetColor(ColorName.BrightGreen);
        }
        if (exampleText != null) exampleText.text = "";
        skullTitleText?.LocalizeWithKey(blue.skullNameKey);
        skullDescText?.LocalizeWithKey(blue.descriptionKey);
        exampleTextLoc?.LocalizeWithKey(blue.descriptionKey + "Example");

        ShowEffect(skullEffectTextBlue, EffectLine(blue, SkullColor.Blue));
        ShowEffect(skullEffectTextRed, EffectLine(red, SkullColor.Red));
        ShowEffect(skullEffectTextPurple, EffectLine(purple, SkullColor.Purple));
        ShowEffect(skullEffectTextYellow, EffectLine(yellow, SkullColor.Yellow));
        shownSkullId = skullId;
    }

    /// <summary>The line's text: its localised form with every "?" and "!" filled in, or "-".</summary>
    public static string EffectText((string Key, int First, int Second)? line) =>
        line is { } l ? SkullVisualizer.FillNumbers(LocalizationManager.Localize(l.Key), l.First, l.Second) : "-";

    private static void ShowEffect(LocalizedText? target, (string Key, int First, int Second)? line)
    {
        if (target?.txt != null) target.txt.text = EffectText(line);
    }
}
