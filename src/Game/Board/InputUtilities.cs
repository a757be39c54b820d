using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.Input;
using Morvane.Engine.UI;

namespace Morvane.Game.Board;

/// <summary>
/// Lets a gamepad move the pointer: the d-pad and both sticks push it, starting slow and speeding up
/// while held, and the pointer is warped to where the pad has taken it. A mouse that moves it while
/// the pad rests is followed, so the next push starts from there. Positions are window pixels.
/// </summary>
public sealed class GamepadMouse : Component
{
    /// <summary>The settings panel's input speed, 0 to 1 (0.5 by default).</summary>
    public float inputSpeedValue = 0.5f;
    public float accelerationValue;
    public float accelerationGain;
    public float accelerationCap;
    public float minControllerSpeed = 100;
    public float minControllerTreshold = 0.1f;
    public float standardControllerSpeed = 100;
    public Vector2 currentPosition;

    protected override void Awake() => currentPosition = GameRuntime.Current!.Input.PointerWindowPosition;

    protected override void Update()
    {
        var runtime = GameRuntime.Current!;
        var input = runtime.Input;
        if (!input.PadConnected)
        {
            currentPosition = input.PointerWindowPosition;
            return;
        }
        accelerationGain = 2000 * inputSpeedValue;
        accelerationCap = 1250 * inputSpeedValue;
        var v = PadVector(input);
        if (MathF.Abs(v.X) < minControllerTreshold && MathF.Abs(v.Y) < minControllerTreshold)
        {
            accelerationValue = 0;
            var p = input.PointerPosition;
            if (p.X >= 0 && p.Y >= 0 && p.X <= runtime.CanvasSize.X && p.Y <= runtime.CanvasSize.Y)
                currentPosition = input.PointerWindowPosition;
            return;
        }
        v = Diagonal(v);
        float dt = runtime.DeltaTime;
        // The pad's up is the screen's up, where window rows count down.
        currentPosition += new Vector2(v.X, -v.Y) * (minControllerSpeed + inputSpeedValue * standardControllerSpeed + accelerationValue) * dt;
        // The pointer stops at the window's edge rather than running on where it cannot be seen.
        currentPosition = Vector2.Clamp(currentPosition, Vector2.Zero, runtime.Camera.WindowSize);
        input.WarpPointer(runtime.Camera.WindowToCanvas(currentPosition));
        accelerationValue = MathF.Min(accelerationCap, accelerationValue + accelerationGain * dt);
    }

    /// <summary>The d-pad's directions plus both sticks, each axis from −1 to 1 per part.</summary>
    public static Vector2 PadVector(InputState input)
    {
        var dpad = new Vector2(
            (input.GetButton(PadButton.DPadRight) ? 1 : 0) - (input.GetButton(PadButton.DPadLeft) ? 1 : 0),
            (input.GetButton(PadButton.DPadUp) ? 1 : 0) - (input.GetButton(PadButton.DPadDown) ? 1 : 0));
        return dpad + input.LeftStick + input.RightStick;
    }

    /// <summary>A full diagonal is brought to length 1, so it is no faster than a straight push.</summary>
    public static Vector2 Diagonal(Vector2 v)
    {
        if (MathF.Abs(v.X) < 0.9f || MathF.Abs(v.Y) < 0.9f) return v;
        float length = v.Length();
        return length <= 1e-5f ? Vector2.Zero : v / length;
    }
}

/// <summary>Hands drags and wheel turns that land on this control to a scroll view it does not sit in.</summary>
public sealed class PassDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public ScrollView? scrollRect;

    public void OnBeginDrag(PointerEventData e) => scrollRect?.OnBeginDrag(e);
    public void OnDrag(PointerEventData e) => scrollRect?.OnDrag(e);
    public void OnEndDrag(PointerEventData e) => scrollRect?.OnEndDrag(e);
    public void OnScroll(PointerEventData e) => scrollRect?.OnScroll(e);
}

/// <summary>Makes a button take taps on its fully opaque pixels only, so its see-through corners pass them on.</summary>
public sealed class ButtonHitArea : Component
{
    protected override void Awake()
    {
        var image = GetComponent<Image>();
        var sprite = image?.sprite;
        if (image == null || sprite == null || sprite.Texture.Pixels.Length < sprite.Texture.Width * sprite.Texture.Height * 4)
        {
            Log.Error("[ButtonHitArea] ERROR: check that the sprite of the image of " + gameObject.name + " has read/write permissions!");
            return;
        }
        image.alphaHitTestMinimumThreshold = 1;
    }
}

/// <summary>
/// Turns whole-number scaling on by the chosen resolution: on for "1080", "1440" and "2160", and for
/// "720" unless the screen is exactly 800 pixels high; any other text leaves the camera as it is.
/// </summary>
public sealed class CameraResolutionCorrection : Component
{
    /// <summary>The settings panel's resolution text.</summary>
    public Text? resolutionValueTXT;
    public PixelCamera? pixelCam;
    /// <summary>Whether the canvas is drawn at a whole-number scale with bars.</summary>
    public bool pixelPerfect = true;

    protected override void Start() => CorrectCameraResolution();

    public void CorrectCameraResolution()
    {
        if (PixelPerfectFor(resolutionValueTXT?.text, ScreenHeight()) is not { } on) return;
        pixelPerfect = on;
        // The largest whole-number scale that fits, with bars round the canvas.
        if (on && pixelCam != null) pixelCam.MaxScale = 0;
    }

    private int ScreenHeight() => (int)(pixelCam ?? GameRuntime.Current!.Camera).WindowSize.Y;

    /// <summary>Pixel-perfect on or off for a resolution text and screen height; null leaves it unchanged.</summary>
    public static bool? PixelPerfectFor(string? resolution, int screenHeight) => resolution switch
    {
        "720" => screenHeight != 800,
        "1080" or "1440" or "2160" => true,
        _ => null,
    };
}

/// <summary>Marks an object as meant for phone builds, desktop builds or both; it does nothing while the game runs.</summary>
public sealed class PlatformOnly : Component
{
    public bool mobile = true;
    public bool desktop;
}
