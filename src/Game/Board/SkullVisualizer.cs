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
        _ = Flash;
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
        // Room for every skull a player can hold firing at once, each lighting the five dice and both counters.
        private const int Room = 16, PositionRoom = 8;

        public readonly List<Item> skulls = new(Room);
        public readonly List<List<int>> positions = new(Room);
        public bool hasPositions;
        private readonly List<List<int>> made = new(Room);

        public Showing()
        {
            for (int i = 0; i < Room; i++) made.Add(new List<int>(PositionRoom));
        }

        public void Copy(List<Item> items, List<List<int>>? lists)
        {
            skulls.Clear();
            skulls.AddRange(items);
            positions.Clear();
            hasPositions = lists != null;
            if (lists == null) return;
            for (int i = 0; i < lists.Count; i++)
            {
                if (i == made.Count) made.Add(new List<int>(PositionRoom));
                made[i].Clear();
                made[i].AddRange(lists[i]);
                positions.Add(made[i]);
            }
        }
    }

    // A showing still running when the next begins keeps its copies: each takes a spare of its own.
    private readonly Stack<Showing> spareShowings = new(2);

    private IEnumerator SkullsRoll(Showing shown, float time, bool fromRerolls, DatabaseObject? db)
    {
        ShowingRun? run = null;
        foreach (var candidate in showingRuns)
            if (!candidate.Busy)
            {
                run = candidate;
                break;
            }
        if (run == null) showingRuns.Add(run = new ShowingRun(this));
        return run.Begin(shown, time, fromRerolls, db);
    }

    // The routines that show the firing skulls, made with the box and run again at every firing;
    // showings that overlap each take one.
    private readonly List<ShowingRun> showingRuns = new(2);

    /// <summary>
    /// Makes the box's showings now (two, for showings that overlap), as the scene loads: only the
    /// boxes that show firing skulls in turn need them, and a first firing then makes nothing.
    /// </summary>
    public void PrepareShowings()
    {
        while (showingRuns.Count < 2) showingRuns.Add(new ShowingRun(this));
        while (spareShowings.Count < 2) spareShowings.Push(new Showing());
    }

    /// <summary>
    /// One showing of the firing skulls: each skull in turn for its share of the time, then the box
    /// goes back to grey. A showing the box stops halfway (as it is hidden) gives its copies back.
    /// </summary>
    private sealed class ShowingRun(SkullVisualizer box) : IEnumerator, IDisposable
    {
        private Showing? shown;
        private bool fromRerolls, ending, returned;
        private float each, waited;
        private int firedBefore, next;

        public bool Busy => shown != null;

        public object? Current { get; private set; }

        public ShowingRun Begin(Showing showing, float time, bool rerolls, DatabaseObject? db)
        {
            shown = showing;
            fromRerolls = rerolls;
            each = time / showing.skulls.Count;
            next = 0;
            waited = -1;
            ending = returned = false;
            firedBefore = 0;
            var run = SaveDataManager.runSaveData?.Data;
            if (run != null && db != null)
                foreach (int slot in run.rerollSkullsActivatedThisTurn)
                    if (slot >= 0 && slot < run.itemSlotItems.Count
                        && db.GetItemByID(run.itemSlotItems[slot]) is { activationTime: not SkullActivation.PlayHand })
                        firedBefore++;
            return this;
        }

        public bool MoveNext()
        {
            if (shown == null) return false;
            if (ending)
            {
                End();
                return false;
            }
            // Each skull's share of the time, waited frame by frame: the share differs with the
            // number of skulls, and a wait of a new length would be made anew.
            if (waited >= 0)
            {
                waited += Time.deltaTime;
                if (waited < each - 1e-6f) return true;
                waited = -1;
            }
            var skulls = shown.skulls;
            var positions = shown.hasPositions ? shown.positions : null;
            int n = skulls.Count;
            var bm = box.bm;
            if (next < n && box.animInterrupted)
            {
                for (int k = next; k < n; k++) bm?.UpdateRollsTexts(skulls[k].rigidRerollRegainEffect, true, true, fromRerolls);
                next = n;
            }
            if (next < n)
            {
                int i = next++;
                if (bm != null && positions != null)
                {
                    if (positions.Count != n) Log.Warning(MismatchWarning);
                    // A skull beyond the lists lights nothing rather than another skull's dice.
                    if (i < positions.Count) bm.MarkHandTotalDiceActive(positions[i]);
                    if (skulls[i].skullColor == SkullColor.Yellow)
                        bm.UpdateRollsTexts(skulls[i].rigidRerollRegainEffect, true, false, fromRerolls);
                }
                box.DoBoxFlash(FlashPitch(firedBefore, i, n, fromRerolls));
                Haptics.Play(HapticType.MediumImpact);
                box.InitializeSkullBox(skulls[i], 0);
                waited = 0;
                Current = Wait.NextFrame;
                return true;
            }
            box.animInterrupted = false;
            box.Tint((ColorName.DimGray, ColorName.BrightGray));
            if (box.skullBoxTypeBack != null) box.skullBoxTypeBack.sprite = box.emptySprite;
            if (box.skullBoxTypeFront != null) box.skullBoxTypeFront.sprite = box.emptySprite;
            if (box.skullBoxEye != null) box.skullBoxEye.sprite = box.emptySprite;
            // The copies are free for the next showing from here on, as the box goes grey.
            box.spareShowings.Push(shown);
            returned = ending = true;
            Current = Wait.NextFrame;
            return true;
        }

        private void End()
        {
            if (!returned) box.spareShowings.Push(shown!);
            shown = null;
            Current = null;
        }

        public void Dispose()
        {
            if (shown != null) End();
        }

        public void Reset() => throw new NotSupportedException();
    }

    public void InterruptSkullRoll() => animInterrupted = true;

    /// <summary>The flash of a small box with its two sounds; the last frame stays.</summary>
    public void DoBoxFlash(float pitch)
    {
        if (!isSmallBox) return;
        SoundManager.PlaySound(SoundType.UI, null, 0.9f, pitch, false, "HitSplash_0");
        SoundManager.PlaySound(SoundType.UI, null, 1.15f, pitch, false, "BlipShort");
        // A flash while the last still plays starts it again from its first picture.
        flashRun.Stop();
        flashRun = StartSequence(Flash.Restart());
    }

    private SpriteStrip Flash => flash ??= new SpriteStrip(boxFlashAnimationSprites, frame =>
    {
        if (boxFlashViewport != null) boxFlashViewport.sprite = frame;
    });

    private SpriteStrip? flash;
    private Sequence flashRun;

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
