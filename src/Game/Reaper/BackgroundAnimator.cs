using System.Collections;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;

namespace Morvane.Game.Reaper;

/// <summary>
/// The battle's backdrop: the mode's tint, two flickering candles, the eyes of the skulls in the wall
/// niches that light in the colours of the held skulls that fire, and a row of coffins that shows the
/// rank of the scored hand. Where the scene asks for it, the eyes also glow at random by themselves.
/// </summary>
public sealed class BackgroundAnimator : Component
{
    public GameObject? bg;
    public Image? candleViewport1, candleViewport2;
    /// <summary>Four flame frames.</summary>
    public List<Sprite> candleFlameSprites = new();
    public List<Image> coffinHighlights = new();
    /// <summary>The hand-rank row: one coffin per hand kind, lit from the left.</summary>
    public List<Image> coffinHighlights2 = new();
    /// <summary>The niche skulls' eyes, one per inventory slot.</summary>
    public List<Image> skullHighlights = new();
    public ConstantStorage? cs;
    public bool randomizedGlows;

    // A wait holds only its length, so the candles' one wait serves every frame of the loop without allocating.
    private static readonly Wait CandleFrameWait = Wait.Seconds(0.15f);
    private const int EyeFadeSteps = 4;
    private static readonly (int Flame1, int Flame2)[] CandleFrames = [(0, 2), (1, 3), (2, 0), (3, 1)];
    private static readonly Color Unlit = new(0, 0, 0, 255);
    private static readonly SkullColor[] SkullColors = [SkullColor.Blue, SkullColor.Red, SkullColor.Purple, SkullColor.Yellow];

    // Several eye sequences may run at once; the one started last owns an eye, so an earlier reset
    // finishing late cannot put out the eyes a later highlight has lit.
    private int[] eyeOwner = [];
    private int lastSequence;

    // The eye highlights (two, for highlights that overlap) and resets, made with the crypt.
    public BackgroundAnimator()
    {
        eyeHighlightRoutine = new(EyeHighlightLoop, ready: 2);
        eyeResetRoutine = new(EyeResetLoop);
    }

    protected override void Start()
    {
        bg?.SetActive(false);
        StartSequence(CandleLoop());
        if (randomizedGlows) StartSequence(RandomGlowLoop());
    }

    public void ChangeBackgroundColor(GameMode gameMode)
    {
        ColorName? tint = gameMode switch
        {
            GameMode.Standard => VictoryReached() ? ColorName.DimGreen : ColorName.DimGray,
            GameMode.Endless => ColorName.DimPurple,
            GameMode.Challenge => ColorName.DimRed,
            GameMode.Daily => ColorName.DimYellow,
            GameMode.Cursed => ColorName.DimBlue,
            _ => null,
        };
        if (tint is { } name && cs != null && bg?.GetComponent<Image>() is { } image) image.color = cs.GetColor(name);
    }

    private static bool VictoryReached()
    {
        var flags = SaveDataManager.saveData.Data.achievementsUnlocked;
        int first = (int)Progress.AchievementType.THE_WORLD_OF_THE_LIVING_AWAITS;
        return flags.Count > first && flags[first];
    }

    public void HighlightSkullEyes(List<int> indices, List<SkullColor> colors) => StartSequence(EyeHighlight(indices, colors));

    public void ResetSkullEyes() => StartSequence(EyeReset());

    public void HighlightCoffins(int howMany)
    {
        ResetCoffinGlows();
        for (int i = 0; i < howMany && i < coffinHighlights2.Count; i++) coffinHighlights2[i].color = Color.White;
    }

    public void ResetCoffinGlows()
    {
        foreach (var coffin in coffinHighlights) coffin.color = Unlit;
        foreach (var coffin in coffinHighlights2) coffin.color = Unlit;
    }

    /// <summary>The dim and bright palette colours of a skull colour; null for a value outside the four.</summary>
    public static (ColorName Dim, ColorName Bright)? EyeColors(SkullColor color) => color switch
    {
        SkullColor.Blue => (ColorName.DimBlue, ColorName.BrightBlue),
        SkullColor.Red => (ColorName.DimRed, ColorName.BrightRed),
        SkullColor.Purple => (ColorName.DimPurple, ColorName.BrightPurple),
        SkullColor.Yellow => (ColorName.DimYellow, ColorName.BrightYellow),
        _ => null,
    };

    private int NewEyeSequence()
    {
        if (eyeOwner.Length != skullHighlights.Count) eyeOwner = new int[skullHighlights.Count];
        return ++lastSequence;
    }

    /// <summary>Lights the given skulls' eyes in their colours; the lists are copied as it begins.</summary>
    private IEnumerator EyeHighlight(List<int> indices, List<SkullColor> colors) =>
        eyeHighlightRoutine.With((indices, colors));

    private readonly KeptRoutine<(List<int> Indices, List<SkullColor> Colors)> eyeHighlightRoutine;

    private IEnumerator EyeHighlightLoop(KeptRoutine<(List<int> Indices, List<SkullColor> Colors)>.Pass pass)
    {
        while (true)
        {
            // Each highlight keeps its own copies while it runs: the caller reuses its lists.
            var (indices, colors) = spareEyeLists.Count > 0 ? spareEyeLists.Pop() : (new List<int>(), new List<SkullColor>());
            indices.Clear();
            indices.AddRange(pass.Args.Indices);
            colors.Clear();
            colors.AddRange(pass.Args.Colors);
            int id = NewEyeSequence();
            for (int i = 0; i < indices.Count && i < colors.Count; i++)
                if (indices[i] >= 0 && indices[i] < eyeOwner.Length && EyeColors(colors[i]) != null) eyeOwner[indices[i]] = id;
            ColorEyes(id, indices, colors, bright: false);
            for (int i = 0; i < EyeFadeSteps; i++) yield return Wait.FixedStep;
            ColorEyes(id, indices, colors, bright: true);
            yield return Wait.NextFrame;
            spareEyeLists.Push((indices, colors));
            yield return KeptRoutine.PassEnd;
        }
    }

    // The copies the highlights take; two are made as the crypt loads, for highlights that overlap.
    private readonly Stack<(List<int>, List<SkullColor>)> spareEyeLists = new(
        [(new List<int>(8), new List<SkullColor>(8)), (new List<int>(8), new List<SkullColor>(8))]);

    private bool Owns(int id, int eye) => eye < eyeOwner.Length && eyeOwner[eye] == id;

    private void ColorEyes(int id, List<int> indices, List<SkullColor> colors, bool bright)
    {
        if (cs == null) return;
        for (int i = 0; i < indices.Count && i < colors.Count; i++)
        {
            if (indices[i] < 0 || indices[i] >= skullHighlights.Count || EyeColors(colors[i]) is not { } pair) continue;
            if (Owns(id, indices[i])) skullHighlights[indices[i]].color = cs.GetColor(bright ? pair.Bright : pair.Dim);
        }
    }

    private IEnumerator EyeReset() => eyeResetRoutine.With(default);

    private readonly KeptRoutine<ValueTuple> eyeResetRoutine;

    private IEnumerator EyeResetLoop(KeptRoutine<ValueTuple>.Pass pass)
    {
        while (true)
        {
            int id = NewEyeSequence();
            Array.Fill(eyeOwner, id);
            if (cs != null)
                foreach (var eye in skullHighlights)
                    foreach (var color in SkullColors)
                    {
                        var pair = EyeColors(color)!.Value;
                        if (SamePaletteColor(eye.color, cs.GetColor(pair.Bright))) eye.color = cs.GetColor(pair.Dim);
                    }
            for (int i = 0; i < EyeFadeSteps; i++) yield return Wait.FixedStep;
            for (int i = 0; i < skullHighlights.Count; i++)
                if (Owns(id, i)) skullHighlights[i].color = Unlit;
            yield return KeptRoutine.PassEnd;
        }
    }

    /// <summary>Colours count as the same when their channels, as fractions, differ by next to nothing.</summary>
    private static bool SamePaletteColor(Color a, Color b)
    {
        float r = (a.R - b.R) / 255f, g = (a.G - b.G) / 255f, bl = (a.B - b.B) / 255f, al = (a.A - b.A) / 255f;
        return r * r + g * g + bl * bl + al * al < 1e-10f;
    }

    private IEnumerator CandleLoop()
    {
        if (candleFlameSprites.Count < 4) yield break;
        while (true)
        {
            foreach (var (one, two) in CandleFrames)
            {
                if (candleViewport1 != null) candleViewport1.sprite = candleFlameSprites[one];
                if (candleViewport2 != null) candleViewport2.sprite = candleFlameSprites[two];
                yield return CandleFrameWait;
            }
        }
    }

    private IEnumerator RandomGlowLoop()
    {
        var colors = new List<SkullColor>();
        var indices = new List<int>();
        yield return Wait.Seconds(2f);
        var random = GameRuntime.Current?.Random;
        while (random != null)
        {
            colors.Clear();
            indices.Clear();
            StartSequence(EyeReset());
            ResetCoffinGlows();
            yield return Wait.Seconds(1f);
            colors.Add((SkullColor)random.Range(0, 4));
            indices.Add(random.Range(0, Math.Max(1, skullHighlights.Count)));
            StartSequence(EyeHighlight(indices, colors));
            yield return Wait.Seconds(2f);
        }
    }
}
