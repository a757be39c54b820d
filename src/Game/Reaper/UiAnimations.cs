using System.Collections;
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Localisation;

namespace Morvane.Game.Reaper;

/// <summary>Moves its object one pixel and back, on the interface's tick: down-up, up-down, right-left or left-right.</summary>
public sealed class BobAnimator : Component
{
    public int bobDirection;

    private static readonly Wait Tick = Wait.Seconds(ConstantStorage.animationTime);

    // The scene sets the direction after making the component, so the bob begins as it starts.
    protected override void Start() => StartSequence(Bob());

    /// <summary>The first move of a direction; the second is its opposite. Null for a direction that does not bob.</summary>
    public static Vector2? FirstMove(int direction) => direction switch
    {
        0 => new Vector2(0, -1),
        1 => new Vector2(0, 1),
        2 => new Vector2(1, 0),
        3 => new Vector2(-1, 0),
        _ => null,
    };

    private IEnumerator Bob()
    {
        if (FirstMove(bobDirection) is not { } move) yield break;
        // The scene's y grows downward, the move's upward.
        move.Y = -move.Y;
        while (true)
        {
            gameObject.localPosition += move;
            yield return Tick;
            move = -move;
        }
    }
}

/// <summary>Blinks one image: opaque white for a tick, transparent for a tick.</summary>
public sealed class ImageBlink : Component
{
    public Image? blinkImg;

    private static readonly Wait Tick = Wait.Seconds(ConstantStorage.animationTime);
    internal static readonly Color Transparent = new(255, 255, 255, 0);

    protected override void Start() => StartSequence(Blink());

    private IEnumerator Blink()
    {
        while (true)
        {
            if (blinkImg != null) blinkImg.color = Color.White;
            yield return Tick;
            if (blinkImg != null) blinkImg.color = Transparent;
            yield return Tick;
        }
    }
}

/// <summary>Blinks a group of images together while switched on; the on and off times are read as it starts.</summary>
public sealed class RapidBlink : Component
{
    public float blinkOffTime = ConstantStorage.animationTime;
    public float blinkOnTime = ConstantStorage.animationTime;
    public bool isBlinking;
    public List<Image> blinkImgs = new();

    protected override void Start() => StartSequence(Blink(Wait.Seconds(blinkOnTime), Wait.Seconds(blinkOffTime)));

    private IEnumerator Blink(Wait on, Wait off)
    {
        while (true)
        {
            if (isBlinking)
            {
                BlinkToggleImg(true);
                yield return on;
                BlinkToggleImg(false);
                yield return off;
            }
            else
            {
                yield return Wait.NextFrame;
            }
        }
    }

    public void BlinkToggle(bool onOff)
    {
        isBlinking = onOff;
        BlinkToggleImg(onOff);
    }

    public void DelayedBlinkToggle(bool onOff, float time) => StartSequence(Delayed(onOff, time));

    private IEnumerator Delayed(bool onOff, float time)
    {
        yield return Wait.Seconds(time);
        BlinkToggle(onOff);
    }

    public void BlinkToggleImg(bool onOff)
    {
        foreach (var image in blinkImgs) image.color = onOff ? Color.White : ImageBlink.Transparent;
    }
}

/// <summary>Shows a list of sprites in turn, forever; the wait between frames is read every frame.</summary>
public sealed class SpriteSheetAnimLoop : Component
{
    public List<Sprite>? spriteList;
    public Image? viewPort;
    public float waitBetweenFrames = 0.5f;

    private float shownFor;
    private int index;
    private bool running;

    protected override void Start()
    {
        if (spriteList == null || spriteList.Count == 0)
        {
            Log.Info(gameObject.name + " has no sprites");
            return;
        }
        running = true;
        index = 0;
        Show();
    }

    protected override void Update()
    {
        if (!running || spriteList!.Count == 0) return;
        shownFor += GameRuntime.Current!.DeltaTime;
        if (shownFor < waitBetweenFrames) return;
        index = index + 1 >= spriteList.Count ? 0 : index + 1;
        Show();
    }

    private void Show()
    {
        shownFor = 0;
        if (viewPort != null) viewPort.sprite = spriteList![index];
    }
}

/// <summary>Switches its own object off after a delay.</summary>
public sealed class TimedSelfDisable : Component
{
    public float disableTimer;

    protected override void Start() => StartSequence(DisableLater());

    private IEnumerator DisableLater()
    {
        yield return Wait.Seconds(disableTimer);
        gameObject.SetActive(false);
    }
}

/// <summary>
/// A title that alternates: its sprites in turn (with a text per sprite when there are as many keys
/// as sprites), then, when it has flash colours, a flash through them; then again from the start.
/// </summary>
public sealed class TitleTextAnim : Component
{
    public List<Sprite> spriteList = new();
    public Image? viewPort;
    public Image? secondaryViewPort;
    public float waitTime = ConstantStorage.animationTime;
    public List<string> textsKeysToAlternate = new();
    public LocalizedText? textField;
    public Text? textBox;
    public List<Color>? flashColors;

    protected override void Start() => StartSequence(Animate());

    private IEnumerator Animate()
    {
        float waitLength = waitTime;
        var wait = Wait.Seconds(waitLength);
        while (true)
        {
            int waits = 0;
            for (int i = 0; i < spriteList.Count; i++)
            {
                if (viewPort != null) viewPort.sprite = spriteList[i];
                if (secondaryViewPort != null) secondaryViewPort.sprite = spriteList[i];
                if (waitLength != waitTime) wait = Wait.Seconds(waitLength = waitTime);
                yield return wait;
                waits++;
                if (textField != null && textsKeysToAlternate.Count == spriteList.Count)
                {
                    textField.LocalizationKey = "";
                    textField.LocalizeWithKey(textsKeysToAlternate[i]);
                }
            }
            if (flashColors != null)
                foreach (var color in flashColors)
                {
                    if (textBox != null) textBox.color = color;
                    if (viewPort != null) viewPort.color = color;
                    if (secondaryViewPort != null) secondaryViewPort.color = color;
                    if (waitLength != waitTime) wait = Wait.Seconds(waitLength = waitTime);
                    yield return wait;
                    waits++;
                }
            // A title with nothing to show still waits, rather than spinning.
            if (waits == 0) yield return wait;
        }
    }
}
