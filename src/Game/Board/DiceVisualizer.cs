using System.Collections;
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Feedback;

namespace Morvane.Game.Board;

/// <summary>
/// One die of the board: its face, the seeded tumble when it rolls, the flame around it, the covers
/// that mark what it counts for, swap arrows and preview indicators. The battle reads two covers as
/// state: a shown <see cref="rollCover"/> marks the die for the reroll and a shown
/// <see cref="chainCover"/> chains it.
/// </summary>
public sealed class DiceVisualizer : Component
{
    /// <summary>Pictures of one dice skin: 6 body frames, 6 speed-line frames, 6 face strips of 12, the cover.</summary>
    public const int SkinSpriteCount = 85;
    public const int CoverSpriteIndex = 84;
    public const int FaceStripLength = 12;
    /// <summary>Each flame frame shows this long.</summary>
    public const float FlameFrameSeconds = 0.1f;
    // Made with the class: a wait of a length first asked for in play would be made then.
    private static readonly Wait FlameFrameWait = Wait.Seconds(FlameFrameSeconds);
    /// <summary>How far a highlight lifts the die, in canvas pixels.</summary>
    public const float LiftPixels = 2f;
    public const int BopFixedSteps = 5;

    public ConstantStorage? cs;
    public BattleHandler? bm;

    public GameObject? rollCover, boneCover, multCover, totalCover, chainCover;
    public Image? rollCoverImg, boneCoverImg, multCoverImg, totalCoverImg, chainCoverImg;

    /// <summary>The die is tumbling.</summary>
    public bool animationInProgress;
    /// <summary>The die's resting background, hidden while it tumbles.</summary>
    public GameObject? diceBackground;

    /// <summary>The die body, speed lines, the face rolling out, the face rolling in, the landing flash and the flame.</summary>
    public Image? rollAnimViewport, rollAnimSpeedViewport, rollNumViewport, rollNumViewportNext, diceHitMarkerViewport, vfxViewport;

    public List<Sprite> rollAnimSprites = new();
    public List<Sprite> rollAnimSpeedSprites = new();
    public List<Sprite> num1AnimSprites = new(), num2AnimSprites = new(), num3AnimSprites = new(),
        num4AnimSprites = new(), num5AnimSprites = new(), num6AnimSprites = new();
    /// <summary>The face strips in face order 1-6 (frames 0-5 roll out, 6-11 roll in; frame 0 is the face at rest).</summary>
    public List<List<Sprite>> numAnimSprites = new();
    public List<Sprite> diceHitMarkerSprites = new();
    /// <summary>14 frames: 0-3 appearing, 4-9 the idle loop, 10-13 disappearing.</summary>
    public List<Sprite> vfxFlameSprites = new();
    public Sprite? emptySprite;

    public VfxStatus vfxStatus;
    /// <summary>Where the die rests; taken when it wakes.</summary>
    public Vector2 originPos;
    public bool movementOnHighlight = true;
    /// <summary>The running tumble is to jump to its landing.</summary>
    public bool animSkipped;
    public List<GameObject> swapRollIndicators = new();
    public List<GameObject> previewRollIndicators = new();

    private bool ChainShown => chainCover is { activeSelf: true };
    private bool RollShown => rollCover is { activeSelf: true };
    private bool TotalShown => totalCover is { activeSelf: true };

    /// <summary>
    /// Tumbles of one die that may run at once, each with its own faces, made with the die: a reroll
    /// that starts while the last tumble still settles, and one more while both run.
    /// </summary>
    public const int ReadyTumbles = 3;

    public DiceVisualizer() => tumbleRoutine = new(TumbleLoop, ready: ReadyTumbles);

    protected override void Awake() => originPos = gameObject.localPosition;

    protected override void Start()
    {
        _ = HitMarker;
        StartSequence(FlameLoop());
    }

    private SpriteStrip HitMarker => hitMarker ??= new SpriteStrip(diceHitMarkerSprites, frame => SetSprite(diceHitMarkerViewport, frame));

    // ---- covers

    /// <summary>Shows or hides the reroll mark; the ability may refuse the change unless forced.</summary>
    public void RollHighlight(bool onOff, bool doBop, bool force)
    {
        var ability = bm?.rerollAbility ?? RerollAbilityType.Classic;
        bool inverse = bm?.settingsInstance?.isInverseRollSelection ?? false;
        // Under Chaotic every die always rolls; under these four a chained die keeps its mark.
        bool chainKeepsMark = ability is RerollAbilityType.Weighed or RerollAbilityType.Cogwheel
            or RerollAbilityType.Clairvoyant or RerollAbilityType.Stone;
        bool changes = force || (ability != RerollAbilityType.Chaotic && (!chainKeepsMark || !ChainShown || inverse));
        if (changes)
        {
            rollCover?.SetActive(onOff);
            TintFlame(onOff ? ColorName.BrightYellow : ChainShown ? ColorName.BrightGray : ColorName.White);
        }
        if (movementOnHighlight && doBop) Bop();
    }

    public void BoneHighlight(bool onOff) => CountHighlight(boneCover, onOff, ColorName.BrightBlue);

    public void MultHighlight(bool onOff) => CountHighlight(multCover, onOff, ColorName.BrightRed);

    private void CountHighlight(GameObject? cover, bool on, ColorName tint)
    {
        cover?.SetActive(on);
        if (!movementOnHighlight) return;
        if (on)
        {
            LiftUp();
            TintFlame(tint);
        }
        else
        {
            DropBack();
            TintFlame(ChainShown ? ColorName.BrightGray : ColorName.White);
        }
    }

    public void TotalHighlight(bool onOff)
    {
        totalCover?.SetActive(onOff);
        if (onOff)
        {
            if (movementOnHighlight) LiftUp();
            TintFlame(ColorName.BrightPurple);
        }
        else
        {
            DropBack();
            TintFlame(RollShown ? ColorName.BrightYellow : ChainShown ? ColorName.BrightGray : ColorName.White);
        }
    }

    public void IdleBop() => Bop();

    public void SetSwapArrows(bool onOff)
    {
        foreach (var arrow in swapRollIndicators) arrow.SetActive(onOff);
    }

    /// <summary>Hides every preview indicator, then shows indicator <paramref name="num"/> when it is 0 or more.</summary>
    public void SetDicePreviewIndicator(int num)
    {
        foreach (var indicator in previewRollIndicators) indicator.SetActive(false);
        if (num >= 0 && num < previewRollIndicators.Count) previewRollIndicators[num].SetActive(true);
    }

    // ---- lifting

    private void LiftUp() => gameObject.localPosition = originPos + new Vector2(0, -LiftPixels);

    private void DropBack() => gameObject.localPosition = originPos;

    private void Bop()
    {
        LiftUp();
        StartSequence(DropAfterBop());
    }

    private IEnumerator DropAfterBop()
    {
        for (int i = 0; i < BopFixedSteps; i++) yield return Wait.FixedStep;
        DropBack();
    }

    // ---- faces and the tumble

    /// <summary>Shows face <paramref name="num"/> (1-6) at rest.</summary>
    public void UpdateDiceNum(int num)
    {
        SetBody(0);
        SetSprite(rollAnimSpeedViewport, emptySprite);
        SetSprite(rollNumViewport, Face(num, 0));
        SetSprite(rollNumViewportNext, Face(num, 6));
    }

    /// <summary>Starts the tumble towards <paramref name="newNum"/>; the seed fixes the faces it shows on the way.</summary>
    public void PlayRerollAnimation(int newNum, int currentNum, int rollAmount, int seed, int whichDice, int howManyDiceRolled, float soundPitch)
    {
        animationInProgress = true;
        if (!ChainShown) TintFlame(ColorName.White);
        StartSequence(Tumble(newNum, currentNum, rollAmount, seed, soundPitch));
    }

    public void SkipRerollAnimToEnd() => animSkipped = true;

    /// <summary>
    /// The faces a tumble of <paramref name="rollAmount"/> steps shows: the old face first, element
    /// n the new face, element n + 1 the neighbour the die rocks towards as it settles. Each step
    /// rolls over to a face next to the one before, and the last steps lead into the new face.
    /// </summary>
    public static List<int> TumbleFaces(int newNum, int currentNum, int rollAmount, int seed)
    {
        var faces = new List<int>(rollAmount + 2);
        FillTumbleFaces(faces, new SeededRandom(seed), newNum, currentNum, rollAmount);
        return faces;
    }

    /// <summary>As <see cref="TumbleFaces"/>, into a list kept for it, with a generator already seeded.</summary>
    public static void FillTumbleFaces(List<int> faces, SeededRandom generator, int newNum, int currentNum, int rollAmount)
    {
        faces.Clear();
        faces.Add(currentNum);
        int p = Pick(generator, currentNum, -1, -1, -1);
        int q = currentNum;
        for (int k = 1; k <= rollAmount - 1; k++)
        {
            int j = k + 2;
            int v = j == rollAmount ? Pick(generator, p, newNum, DiceUtility.DiceOpposite(newNum), q)
                : j == rollAmount + 1 ? Pick(generator, newNum, q, -1, -1)
                : Pick(generator, p, q, -1, -1);
            faces.Add(v);
            p = q = v;
        }
        faces.Add(newNum);
        faces.Add(Pick(generator, newNum, q, -1, -1));
    }

    // One of the faces next to a face, but not the forbidden ones, with no array made for them.
    private static int Pick(SeededRandom generator, int face, int forbidden1, int forbidden2, int forbidden3)
    {
        Span<int> next = stackalloc int[4];
        int count = DiceUtility.DiceAdjacent(face, forbidden1, forbidden2, forbidden3, next);
        return next[generator.Next(0, count)];
    }

    // The faces and generators of this die's tumbles, reused by the next, one set for each tumble
    // that may run at once; a tumble beyond those makes its own.
    private readonly List<int>[] tumbleFaces = KeptFaces();
    private readonly SeededRandom[] tumbleGenerators = KeptGenerators();
    // A tumble shows a face for each of its steps and two more; the longest are 18 steps (a lone
    // die rolled), so each kept set has room for those.
    private const int FaceRoom = 32;
    // The tumble holding each kept set of faces.
    private readonly object?[] tumbleFacesHolders = new object?[ReadyTumbles];

    private static List<int>[] KeptFaces()
    {
        var sets = new List<int>[ReadyTumbles];
        for (int i = 0; i < sets.Length; i++) sets[i] = new List<int>(FaceRoom);
        return sets;
    }

    private static SeededRandom[] KeptGenerators()
    {
        var generators = new SeededRandom[ReadyTumbles];
        for (int i = 0; i < generators.Length; i++) generators[i] = new SeededRandom(0);
        return generators;
    }

    private void LetFacesGo(object tumble)
    {
        for (int i = 0; i < tumbleFacesHolders.Length; i++)
            if (tumbleFacesHolders[i] == tumble) tumbleFacesHolders[i] = null;
    }

    /// <summary>The five shakes and five landings a tumble picks from, named once rather than built at every step.</summary>
    public static readonly string[] ShakeClips = ["DiceShake0", "DiceShake1", "DiceShake2", "DiceShake3", "DiceShake4"];
    public static readonly string[] RollClips = ["DiceRoll0", "DiceRoll1", "DiceRoll2", "DiceRoll3", "DiceRoll4"];

    private IEnumerator Tumble(int newNum, int currentNum, int n, int seed, float soundPitch) =>
        tumbleRoutine.With((newNum, currentNum, n, seed, soundPitch));

    private readonly KeptRoutine<(int NewNum, int CurrentNum, int N, int Seed, float SoundPitch)> tumbleRoutine;

    private IEnumerator TumbleLoop(KeptRoutine<(int NewNum, int CurrentNum, int N, int Seed, float SoundPitch)>.Pass pass)
    {
        // A tumble stopped halfway (its die hidden, the scene left) lets the kept faces go.
        try
        {
            while (true)
            {
                var (newNum, currentNum, n, seed, soundPitch) = pass.Args;
                diceBackground?.SetActive(false);
                SetBody(0);
                yield return Wait.FixedStep;

                int kept = Array.IndexOf(tumbleFacesHolders, null);
                List<int> faces;
                if (kept < 0) faces = TumbleFaces(newNum, currentNum, n, seed);
                else
                {
                    tumbleFacesHolders[kept] = pass;
                    faces = tumbleFaces[kept];
                    tumbleGenerators[kept].Reseed(seed);
                    FillTumbleFaces(faces, tumbleGenerators[kept], newNum, currentNum, n);
                }
                var random = GameRuntime.Current!.Random;
                bool skipped = false;
                for (int i = 0; i < n; i++)
                {
                    if (animSkipped)
                    {
                        animSkipped = false;
                        skipped = true;
                        break;
                    }
                    float pitch = random.Range(0.9f, 1.2f);
                    SoundManager.PlayUI(ShakeClips[random.Range(0, 5)], 0.8f, pitch);
                    for (int k = 0; k < 6; k++)
                    {
                        SetBody(k);
                        SetSprite(rollAnimSpeedViewport, At(rollAnimSpeedSprites, k));
                        SetSprite(rollNumViewport, Face(faces[i], k));
                        SetSprite(rollNumViewportNext, Face(faces[i + 1], k + 6));
                        yield return Wait.FixedStep;
                    }
                }

                SetSprite(rollAnimSpeedViewport, emptySprite);
                SetBody(0);
                SetSprite(rollNumViewport, Face(faces[n], 0));
                SetSprite(rollNumViewportNext, Face(faces[n], 6));
                DoDiceRollStopFlash(soundPitch);
                if (!skipped)
                {
                    Haptics.Play(HapticType.LightImpact);
                    SoundManager.PlayUI(RollClips[random.Range(0, 5)], 1f, 1f);
                }
                yield return Wait.FixedStep;
                yield return Wait.FixedStep;

                // The die rocks towards the face after the new one and back, then towards the one before.
                foreach (var (rockForward, frame, steps) in SettlePoses)
                {
                    SetBody(frame);
                    if (rockForward)
                    {
                        SetSprite(rollNumViewport, Face(faces[n], frame));
                        SetSprite(rollNumViewportNext, Face(faces[n + 1], frame + 6));
                    }
                    else
                    {
                        SetSprite(rollNumViewport, Face(faces[n], frame + 6));
                        SetSprite(rollNumViewportNext, Face(faces[n - 1], frame));
                    }
                    for (int s = 0; s < steps; s++) yield return Wait.FixedStep;
                }
                LetFacesGo(pass);

                UpdateDiceNum(newNum);
                diceBackground?.SetActive(true);
                SetBody(0);
                animationInProgress = false;
                yield return Wait.FixedStep;
                animSkipped = false;
                yield return KeptRoutine.PassEnd;
            }
        }
        finally
        {
            LetFacesGo(pass);
        }
    }

    private static readonly (bool RockForward, int Frame, int Steps)[] SettlePoses =
    [
        (true, 1, 2), (true, 2, 4), (true, 1, 2), (true, 0, 2),
        (false, 5, 2), (false, 4, 4), (false, 5, 2),
        (true, 0, 2), (true, 1, 4), (true, 0, 1),
    ];

    /// <summary>The landing flash and its sound.</summary>
    public void DoDiceRollStopFlash(float pitch)
    {
        SoundManager.PlayUI("HitSplash_0", 1f, pitch - 0.5f);
        // A landing while the last flash plays starts it again, as the later of two flashes showed.
        hitMarkerRun.Stop();
        hitMarkerRun = StartSequence(HitMarker.Restart());
    }

    // The landing flash, made once and played at every landing. Its last frame stays up: the
    // strip ends on a clear frame.
    private SpriteStrip? hitMarker;
    private Sequence hitMarkerRun;

    // ---- the flame

    public void ChangeDiceVfxStatus(VfxStatus status)
    {
        if (status == VfxStatus.DisappearingVfx && vfxStatus == VfxStatus.NoVfx) return;
        vfxStatus = status;
        if (status == VfxStatus.AppearingVfx && ChainShown)
            TintFlame(TotalShown ? ColorName.BrightPurple : RollShown ? ColorName.BrightYellow : ColorName.BrightGray);
    }

    private IEnumerator FlameLoop()
    {
        yield return Wait.NextFrame;
        while (true)
        {
            switch (vfxStatus)
            {
                case VfxStatus.NoVfx:
                    SetSprite(vfxViewport, emptySprite);
                    yield return Wait.NextFrame;
                    break;
                case VfxStatus.AppearingVfx:
                    for (int k = 0; k <= 3; k++)
                    {
                        SetSprite(vfxViewport, At(vfxFlameSprites, k));
                        yield return FlameFrameWait;
                    }
                    if (vfxStatus == VfxStatus.AppearingVfx) vfxStatus = VfxStatus.IdleVfx;
                    break;
                case VfxStatus.IdleVfx:
                    for (int k = 4; k <= 9; k++)
                    {
                        // The flame can be put out between idle frames.
                        if (k > 4 && vfxStatus == VfxStatus.NoVfx)
                        {
                            SetSprite(vfxViewport, emptySprite);
                            break;
                        }
                        SetSprite(vfxViewport, At(vfxFlameSprites, k));
                        yield return FlameFrameWait;
                    }
                    break;
                default:
                    for (int k = 10; k <= 13; k++)
                    {
                        SetSprite(vfxViewport, At(vfxFlameSprites, k));
                        yield return FlameFrameWait;
                    }
                    SetSprite(vfxViewport, emptySprite);
                    if (vfxStatus == VfxStatus.DisappearingVfx) vfxStatus = VfxStatus.NoVfx;
                    break;
            }
        }
    }

    private void TintFlame(ColorName name)
    {
        if (vfxViewport == null) return;
        vfxViewport.color = cs != null ? cs.GetColor(name) : ConstantStorage.PlaceholderColors[(int)name];
    }

    // ---- skins

    /// <summary>Loads a dice skin from its 85 pictures (see <see cref="SkinSpriteCount"/>).</summary>
    public void InitializeDiceSkins(List<Sprite> spriteList)
    {
        var strips = new[] { num1AnimSprites, num2AnimSprites, num3AnimSprites, num4AnimSprites, num5AnimSprites, num6AnimSprites };
        rollAnimSprites.Clear();
        rollAnimSpeedSprites.Clear();
        foreach (var strip in strips) strip.Clear();
        for (int i = 0; i < 6; i++)
        {
            rollAnimSprites.Add(spriteList[i]);
            rollAnimSpeedSprites.Add(spriteList[6 + i]);
        }
        for (int f = 0; f < 6; f++)
            for (int k = 0; k < FaceStripLength; k++)
                strips[f].Add(spriteList[12 + FaceStripLength * f + k]);
        var cover = spriteList[CoverSpriteIndex];
        foreach (var img in new[] { rollCoverImg, boneCoverImg, multCoverImg, totalCoverImg, chainCoverImg })
            if (img != null) img.sprite = cover;
        // The strips are appended, not replaced: a second skin leaves the first six entries as the refilled strips.
        numAnimSprites.AddRange(strips);
    }

    // ---- drawing helpers

    private Sprite? Face(int face, int frame) =>
        face >= 1 && face <= numAnimSprites.Count ? At(numAnimSprites[face - 1], frame) : null;

    private void SetBody(int frame) => SetSprite(rollAnimViewport, At(rollAnimSprites, frame));

    private static Sprite? At(List<Sprite> sprites, int index) => index < sprites.Count ? sprites[index] : null;

    private void SetSprite(Image? image, Sprite? sprite)
    {
        if (image == null) return;
        image.sprite = sprite ?? emptySprite;
    }
}
