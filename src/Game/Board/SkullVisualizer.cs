using System.Collections;
using System.Globalization;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Feedback;
using Morvane.Game.Localisation;

namespace Morvane.Game.Board;

/// <summary>
/// One skull box: a large box with the skull's name, description, effect and example, or a small
/// box with its picture only. When skulls of the box fire it shows them in turn, lighting what made
/// each fire, and ends on an emptied grey box.
/// </summary>
public sealed class SkullVisualizer : Component
{
    public const string MissingSkullMessage = "ERROR: NULL SKULL GIVEN AS INPUT TO VISUALIZER";
    public const string MismatchWarning = "WARNING: Skull highlight mismatch.";
    public const string BlankNameKey = "Skulls.BlankSkull.Name";

    public Image? skullBoxTypeBack, skullBoxTypeFront, skullBox, boxFlashViewport;
    /// <summary>The skull's eye layer, drawn in its own colours over the front.</summary>
    public Image? skullBoxEye;
    public LocalizedText? skullTitleText, skullEffectText, skullDescText, exampleTextLoc;
    public Text? exampleText;
    public GameObject? exampleBtnBlocker, alreadyOwnedHighlight, alreadyOwnedGlisten;
    public bool isSmallBox, isLootSkullBox;
    public List<Sprite> boxFlashAnimationSprites = new();
    public Sprite? emptySprite;
    public ConstantStorage cs = ConstantStorage.Load(null);
    public BattleHandler? bm;
    public bool animInterrupted;

    /// <summary>The (back, front) colours a skull of this colour is drawn in.</summary>
    public static (ColorName back, ColorName front) ColorPair(SkullColor color) => color switch
    {
        SkullColor.Blue => (ColorName.DimBlue, ColorName.BrightBlue),
        SkullColor.Red => (ColorName.DimRed, ColorName.BrightRed),
        SkullColor.Purple => (ColorName.DimPurple, ColorName.BrightPurple),
        _ => (ColorName.DimYellow, ColorName.BrightYellow),
    };

    /// <summary>The effect line's key and its two numbers, or null when the line stays empty. Cursed runs show health.</summary>
    public static (string key, int first, int second)? EffectLine(Item skull, bool cursed) => skull.skullColor switch
    {
        SkullColor.Blue when cursed => ("Skulls.Effect.HealthGain", skull.rigidBoneEffect / 5, 0),
        SkullColor.Blue => skull.rigidBoneEffect > 0 ? ("Skulls.Effect.BonesOnly", skull.rigidBoneEffect, 0) : null,
        SkullColor.Red => skull.rigidMultEffect > 0
            ? (cursed ? "Skulls.Effect.HealthLoss" : "Skulls.Effect.MultOnly", skull.rigidMultEffect, 0) : null,
        SkullColor.Purple when cursed => ("Skulls.Effect.Total", skull.rigidMultEffect + skull.rigidBoneEffect / 5, 0),
        SkullColor.Purple => skull.rigidBoneEffect > 0 || skull.rigidMultEffect > 0
            ? ("Skulls.Effect.BonesAndMult", skull.rigidBoneEffect, skull.rigidMultEffect) : null,
        _ => skull.rigidRerollRegainEffect > 0
            ? (skull.rigidRerollRegainEffect == 1 ? "Skulls.Effect.RerollsOnlySingle" : "Skulls.Effect.RerollsOnlyMultiple",
                skull.rigidRerollRegainEffect, 0) : null,
    };

    /// <summary>Fills an effect text: "?" takes the first number and "!" the second.</summary>
    public static string FillNumbers(string text, int first, int second) =>
        text.Replace("?", first.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("!", second.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>The flash pitch of skull <paramref name="i"/> of <paramref name="n"/>: it climbs with every skull fired this turn.</summary>
    public static float FlashPitch(int firedBefore, int i, int n, bool fromRerolls) =>
        0.7f + 0.05f * (firedBefore + i - (fromRerolls ? n : 0));

    private static bool CursedRun => SaveDataManager.runSaveData?.Data.vacantIntVariable2 == (int)GameMode.Cursed;

    /// <summary>The skull the box shows now.</summary>
    public Item? item;
    // Set while the box shows a skull of a run (not a daily's), whose texts a language change redoes.
    private bool showsRunSkull;

    protected override void Start()
    {
        LocalizationManager.LocalizationChanged += RedoTexts;
    }

    // A box destroyed before it started was never subscribed; taking it off then changes nothing.
    protected override void OnDestroy() => LocalizationManager.LocalizationChanged -= RedoTexts;

    /// <summary>A language picked while the box shows a skull: its name, description, example and effect in that language.</summary>
    private void RedoTexts()
    {
        if (!showsRunSkull || isSmallBox || item is not { } skull) return;
        skullTitleText?.LocalizeWithKey(skull.skullNameKey);
        skullDescText?.LocalizeWithKey(skull.descriptionKey);
        ShowExample(skull);
        ShowEffect(EffectLine(skull, CursedRun));
    }

    public void InitializeSkullBox(Item? skull, int similarSkullCount)
    {
        item = skull;
        showsRunSkull = skull != null;
        if (skull == null)
        {
            Log.Info(MissingSkullMessage);
            return;
        }
        bool ownedMarks = alreadyOwnedHighlight != null && alreadyOwnedGlisten != null;
        if (ownedMarks)
        {
            alreadyOwnedHighlight!.SetActive(false);
            alreadyOwnedGlisten!.SetActive(false);
        }
        SetPictures(skull);
        if (!isSmallBox)
        {
            ShowExampleInstead(false);
            if (exampleText != null) exampleText.text = "";
            skullTitleText?.LocalizeWithKey(skull.skullNameKey);
            skullDescText?.LocalizeWithKey(skull.descriptionKey);
            ShowExample(skull);
            if (ownedMarks && similarSkullCount > 0 && isLootSkullBox && skull.skullNameKey != BlankNameKey)
            {
                alreadyOwnedHighlight!.SetActive(true);
                alreadyOwnedGlisten!.SetActive(true);
            }
        }
        Tint(ColorPair(skull.skullColor));
        if (!isSmallBox) ShowEffect(EffectLine(skull, CursedRun));
    }

    public void InitializeDailySkullBox(Item? skull, DatabaseObject? db)
    {
        showsRunSkull = false;
        if (skull == null)
        {
            Log.Info(MissingSkullMessage);
            return;
        }
        alreadyOwnedHighlight?.SetActive(false);
        alreadyOwnedGlisten?.SetActive(false);
        SetPictures(skull);
        ShowExampleInstead(false);
        Show(skullTitleText, "");
        if (exampleText != null) exampleText.text = "";
        skullDescText?.LocalizeWithKey(skull.descriptionKey);
        ShowExample(skull);
        Tint((ColorName.DimGreen, ColorName.BrightGreen));

        int bones = db?.ReturnItemInColor(skull, SkullColor.Blue)?.rigidBoneEffect ?? skull.rigidBoneEffect;
        int mult = db?.ReturnItemInColor(skull, SkullColor.Red)?.rigidMultEffect ?? skull.rigidMultEffect;
        string both = FillNumbers(LocalizationManager.Localize("Skulls.Effect.BonesAndMult"), bones, mult);
        if (skull.skullColor == SkullColor.Yellow)
        {
            int gain = skull.rigidRerollRegainEffect;
            string key = gain == 1 ? "Skulls.Effect.RerollsOnlySingle" : "Skulls.Effect.RerollsOnlyMultiple";
            Show(skullTitleText, FillNumbers(LocalizationManager.Localize(key), gain, 0) + ",");
            Show(skullEffectText, both);
        }
        else
        {
            Show(skullTitleText, both);
            Show(skullEffectText, "");
        }
    }

    /// <summary>
    /// Shows the firing skulls of this box in turn over <paramref name="time"/> seconds; nothing for an
    /// empty list. The box reads its own copies of the lists, so the caller may fill them again at once.
    /// </summary>
    public void DoSkullsRoll(List<Item> skullList, float time, bool fromRerolls, DatabaseObject? db, List<List<int>>? diceToHighlight)
    {
        if (skullList.Count == 0) return;
        var shown = spareShowings.Count > 0 ? spareShowings.Pop() : new Showing();
        shown.Copy(skullList, diceToHighlight);
        StartSequence(SkullsRoll(shown, time, fromRerolls, db));
    }

    /// <summary>The copies one showing reads; kept for the next showing once it ends.</summary>
    private sealed class Showing
    {
        public readonly List<Item> skulls = new();
        public readonly List<List<int>> positions = new();
        public bool hasPositions;
        private readonly List<List<int>> made = new();

        public void Copy(List<Item> items, List<List<int>>? lists)
        {
            skulls.Clear();
            skulls.AddRange(items);
            positions.Clear();
            hasPositions = lists != null;
            if (lists == null) return;
            for (int i = 0; i < lists.Count; i++)
            {
                if (i == made.Count) made.Add(new List<int>(8));
                made[i].Clear();
                made[i].AddRange(lists[i]);
                positions.Add(made[i]);
            }
        }
    }

    // A showing still running when the next begins keeps its copies: each takes a spare of its own.
    private readonly Stack<Showing> spareShowings = new();

    private IEnumerator SkullsRoll(Showing shown, float time, bool fromRerolls, DatabaseObject? db)
    {
        var skulls = shown.skulls;
        var positions = shown.hasPositions ? shown.positions : null;
        int n = skulls.Count;
        float each = time / n;
        var run = SaveDataManager.runSaveData?.Data;
        int firedBefore = 0;
        if (run != null && db != null)
            foreach (int slot in run.rerollSkullsActivatedThisTurn)
                if (slot >= 0 && slot < run.itemSlotItems.Count
                    && db.GetItemByID(run.itemSlotItems[slot]) is { activationTime: not SkullActivation.PlayHand })
                    firedBefore++;

        for (int i = 0; i < n; i++)
        {
            if (animInterrupted)
            {
                for (int k = i; k < n; k++) bm?.UpdateRollsTexts(skulls[k].rigidRerollRegainEffect, true, true, fromRerolls);
                break;
            }
            if (bm != null && positions != null)
            {
                if (positions.Count != n) Log.Warning(MismatchWarning);
                // A skull beyond the lists lights nothing rather than another skull's dice.
                if (i < positions.Count) bm.MarkHandTotalDiceActive(positions[i]);
                if (skulls[i].skullColor == SkullColor.Yellow)
                    bm.UpdateRollsTexts(skulls[i].rigidRerollRegainEffect, true, false, fromRerolls);
            }
            DoBoxFlash(FlashPitch(firedBefore, i, n, fromRerolls));
            Haptics.Play(HapticType.MediumImpact);
            InitializeSkullBox(skulls[i], 0);
            yield return Wait.Seconds(each);
        }
        animInterrupted = false;
        Tint((ColorName.DimGray, ColorName.BrightGray));
        if (skullBoxTypeBack != null) skullBoxTypeBack.sprite = emptySprite;
        if (skullBoxTypeFront != null) skullBoxTypeFront.sprite = emptySprite;
        if (skullBoxEye != null) skullBoxEye.sprite = emptySprite;
        spareShowings.Push(shown);
        yield return Wait.NextFrame;
    }

    public void InterruptSkullRoll() => animInterrupted = true;

    /// <summary>The flash of a small box with its two sounds; the last frame stays.</summary>
    public void DoBoxFlash(float pitch)
    {
        if (!isSmallBox) return;
        SoundManager.PlaySound(SoundType.UI, null, 0.9f, pitch, false, "HitSplash_0");
        SoundManager.PlaySound(SoundType.UI, null, 1.15f, pitch, false, "BlipShort");
        StartSequence(Flash());
    }

    private IEnumerator Flash()
    {
        foreach (var frame in boxFlashAnimationSprites)
        {
            if (boxFlashViewport != null) boxFlashViewport.sprite = frame;
            yield return Wait.FixedStep;
        }
    }

    public void PlayInterfaceSound() => SoundManager.PlaySound(SoundType.UI, null, 1f, 1f, false, "Event_Walk");

    private void SetPictures(Item skull)
    {
        if (skullBoxTypeBack != null) skullBoxTypeBack.sprite = skull.TypeSpriteBack;
        if (skullBoxTypeFront != null) skullBoxTypeFront.sprite = skull.TypeSpriteFront;
        if (skullBoxEye != null) skullBoxEye.sprite = skull.EyeSprite ?? emptySprite;
    }

    /// <summary>Whether the example is shown in the description's place.</summary>
    public bool ExampleShown => exampleText is { color.A: > 0 };

    /// <summary>The example control: shows the skull's example where its description was, and back.</summary>
    public void ToggleExample() => ShowExampleInstead(!ExampleShown && exampleBtnBlocker is not { activeSelf: true });

    private void ShowExampleInstead(bool example)
    {
        if (exampleText != null) exampleText.color = exampleText.color.WithAlpha(example ? 1f : 0f);
        if (skullDescText?.txt is { } desc) desc.color = desc.color.WithAlpha(example ? 0f : 1f);
    }

    /// <summary>Tints the box's frame, as the skull chain marks a held skull.</summary>
    public void Tint(ColorName colName)
    {
        if (skullBox != null) skullBox.color = cs.GetColor(colName);
    }

    private void Tint((ColorName back, ColorName front) pair)
    {
        if (skullBoxTypeBack != null) skullBoxTypeBack.color = cs.GetColor(pair.back);
        if (skullBoxTypeFront != null) skullBoxTypeFront.color = cs.GetColor(pair.front);
    }

    private void ShowExample(Item skull)
    {
        string example = LocalizationManager.Localize(skull.descriptionKey + "Example");
        exampleTextLoc?.LocalizeWithKey(skull.descriptionKey + "Example");
        exampleBtnBlocker?.SetActive(example == "-");
    }

    private void ShowEffect((string key, int first, int second)? line) =>
        Show(skullEffectText, line is { } l ? FillNumbers(LocalizationManager.Localize(l.key), l.first, l.second) : "");

    private static void Show(LocalizedText? target, string text)
    {
        if (target?.txt != null) target.txt.text = text;
    }
}
