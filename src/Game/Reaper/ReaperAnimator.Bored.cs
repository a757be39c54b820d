using System.Collections;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Feedback;

namespace Morvane.Game.Reaper;

// Left alone, the reaper dozes off, reads a book or watches a spider, and winds down when woken.
public sealed partial class ReaperAnimator
{
    public const float BoredStartSeconds = 2f, DozePhaseSeconds = 4f;
    public const float BookFrameSeconds = 0.1f, BookEyeSeconds = 0.35f, SpiderSeconds = 0.1f;

    /// <summary>The eyes' way back open from each doze phase, one frame a fixed step (phase 1 has none).</summary>
    public static readonly int[][] DozeWindDowns = [[], [1, 0], [2, 1, 0, 5, 0], [3, 2, 1, 0, 5, 0], [4, 3, 2, 1, 0, 5, 0]];

    private static readonly ReaperEyesDir[] leftPage = [ReaperEyesDir.Dice_4, ReaperEyesDir.Dice_3, ReaperEyesDir.Dice_2];
    private static readonly ReaperEyesDir[] rightPage = [ReaperEyesDir.Dice_2, ReaperEyesDir.Dice_1, ReaperEyesDir.Dice_0];
    private static readonly ReaperEyesDir[] pageTurn = [ReaperEyesDir.Dice_1, ReaperEyesDir.Dice_2, ReaperEyesDir.Dice_3, ReaperEyesDir.Dice_4];

    /// <summary>The prop frame on screen, for the wind-down.</summary>
    private int propFrame;

    /// <summary>Starts the bored animation; a tap on the reaper or a control ends it (<see cref="SkipBored"/>).</summary>
    public void StartBoredAnimation()
    {
        bool avoidNotch = bm?.settingsInstance is { avoidNotch: true };
        StartBoredAnimation(avoidNotch ? DozeVariant : Random.Range(0, 3));
    }

    public const int DozeVariant = 0, BookVariant = 1, SpiderVariant = 2;

    /// <summary>Starts the given way of being bored.</summary>
    internal void StartBoredAnimation(int variant)
    {
        boredSkipped = false;
        boredomGoing = true;
        StartSequence(Bored(variant));
    }

    /// <summary>Two seconds of nothing first; woken in them, the reaper only opens its eyes.</summary>
    private IEnumerator Bored(int variant)
    {
        var woken = new bool[1];
        // The doze closes the eyes itself, so it holds the blinks from the start.
        blinkingAllowed = variant != DozeVariant;
        yield return BoredWait(BoredStartSeconds, woken);
        if (woken[0])
        {
            WakeAtOnce();
            yield break;
        }
        yield return variant switch { BookVariant => Book(woken), SpiderVariant => Spider(woken), _ => Doze(woken) };
    }

    /// <summary>Waits the given seconds of frame time, or until the reaper is woken, which it marks in <paramref name="woken"/>.</summary>
    private IEnumerator BoredWait(float seconds, bool[] woken)
    {
        float left = seconds;
        while (left > 0)
        {
            if (boredSkipped)
            {
                woken[0] = true;
                yield break;
            }
            yield return Wait.NextFrame;
            left -= Time.deltaTime;
        }
        if (boredSkipped) woken[0] = true;
    }

    /// <summary>Woken before anything showed: the eyes open at once.</summary>
    private void WakeAtOnce()
    {
        boredomGoing = false;
        boredSkipped = false;
        SetEyes(ReaperEyes.Open);
        blinkingAllowed = true;
    }

    private void StopBoredom()
    {
        skipBtn?.SetActive(false);
        boredomGoing = false;
        boredSkipped = false;
    }

    private IEnumerator Doze(bool[] woken)
    {
        int phase = 1;
        while (!woken[0])
        {
            phase = Math.Min(phase + 1, DozeWindDowns.Length);
            SetEyes(phase - 1);
            if (phase < DozeWindDowns.Length) yield return BoredWait(DozePhaseSeconds, woken);
            else while (!boredSkipped) yield return Wait.NextFrame;
            woken[0] |= boredSkipped;
        }
        StopBoredom();
        foreach (int frame in DozeWindDowns[phase - 1])
        {
            SetEyes(frame);
            yield return Wait.FixedStep;
        }
        blinkingAllowed = true;
    }

    private void ShowProp(List<Sprite> frames, int frame)
    {
        propFrame = frame;
        if (altBoredAnimViewport != null && frame >= 0 && frame < frames.Count) altBoredAnimViewport.sprite = frames[frame];
    }

    /// <summary>An eye move of the bored animation; once woken, the eyes go straight back to the player.</summary>
    private void BoredLook(ReaperEyesDir dir)
    {
        PointEyes(dir, false);
        if (boredSkipped && bm is not { pointsCountCycleInProgress: true }) PointEyes(ReaperEyesDir.Forward, false);
    }

    private IEnumerator Book(bool[] woken)
    {
        var book = altBoredAnim1Sprites;
        bool open = false;
        for (int f = 0; f <= 4 && !woken[0]; f++)
        {
            ShowProp(book, f);
            if (f == 0) BoredLook(ReaperEyesDir.Dice_2);
            yield return BoredWait(BookFrameSeconds, woken);
        }
        if (!woken[0])
        {
            ShowProp(book, 5);
            open = true;
        }
        while (!woken[0])
        {
            for (int i = 0; i < 6 && !woken[0]; i++)
                foreach (var dir in leftPage)
                {
                    if (woken[0]) break;
                    BoredLook(dir);
                    yield return BoredWait(BookEyeSeconds, woken);
                }
            for (int i = 0; i < 6 && !woken[0]; i++)
                for (int j = i == 0 ? 1 : 0; j < rightPage.Length; j++)
                {
                    if (woken[0]) break;
                    BoredLook(rightPage[j]);
                    yield return BoredWait(BookEyeSeconds, woken);
                }
            if (woken[0]) break;
            ShowProp(book, 6);
            yield return BoredWait(BookFrameSeconds, woken);
            if (woken[0]) break;
            SoundManager.PlayUI("PageTurn", 0.7f, 1f);
            for (int f = 7; f <= 10 && !woken[0]; f++)
            {
                ShowProp(book, f);
                BoredLook(pageTurn[f - 7]);
                yield return BoredWait(BookFrameSeconds, woken);
            }
            if (woken[0]) break;
            ShowProp(book, 5);
            yield return BoredWait(BookFrameSeconds, woken);
        }
        yield return PropWindDown(book, open, BookFrameSeconds);
    }

    private static readonly (int Frame, float Seconds, ReaperEyesDir? Look)[] descent =
    [
        (0, 0.4f, ReaperEyesDir.SpiderDescent0), (1, 0.2f, null), (2, 0.2f, ReaperEyesDir.SpiderDescent1),
        (3, 0.2f, null), (4, 0.3f, ReaperEyesDir.Spider),
    ];
    private static readonly int[] dangle = [9, 6, 7, 8];

    private IEnumerator Spider(bool[] woken)
    {
        var spider = altBoredAnim2Sprites;
        bool dangling = false;
        foreach (var (frame, seconds, look) in descent)
        {
            if (woken[0]) break;
            ShowProp(spider, frame);
            if (look is { } dir) BoredLook(dir);
            yield return BoredWait(seconds, woken);
        }
        while (!woken[0])
        {
            dangling = true;
            foreach (int frame in dangle)
            {
                if (woken[0]) break;
                ShowProp(spider, frame);
                yield return BoredWait(0.2f, woken);
            }
        }
        yield return PropWindDown(spider, dangling, SpiderSeconds);
    }

    /// <summary>
    /// Puts the book or the spider away backwards to frame 0, from frame 4 once it is fully out,
    /// otherwise from the frame before the one on screen; then the prop is blanked.
    /// </summary>
    private IEnumerator PropWindDown(List<Sprite> frames, bool fullyOut, float frameSeconds)
    {
        StopBoredom();
        if (propFrame == 0 && !fullyOut) yield return Wait.FixedStep;
        else
        {
            for (int f = fullyOut ? 4 : propFrame - 1; f >= 0; f--)
            {
                ShowProp(frames, f);
                yield return Wait.Seconds(frameSeconds);
            }
        }
        if (altBoredAnimViewport != null) altBoredAnimViewport.sprite = emptySprite;
    }
}
