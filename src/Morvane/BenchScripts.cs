using Morvane.Engine;
using Morvane.Engine.Desktop;
using Morvane.Engine.UI;

namespace Morvane;

/// <summary>
/// Developer-only input for the bench: presses the battle's controls at fixed frames inside the
/// measured window, so the figures cover a reroll and the scoring of a hand, not only idle frames.
/// </summary>
public static class BenchScripts
{
    public const string Roll = "roll";

    private const string Board = "Battle/Board/";

    /// <summary>Frames after the warm-up at which each control is pressed.</summary>
    private static readonly (int Frame, string Control)[] roll =
    [
        (60, Board + "RerollButton"),
        (240, Board + "PlayButton"),
    ];

    /// <summary>The hook the window calls before each frame; null when no script was asked for.</summary>
    public static Action<int>? For(string? script, GameRuntime runtime)
    {
        if (script != Roll) return null;
        var buttons = new Button?[roll.Length];
        return framesRun =>
        {
            int measured = framesRun - FrameMeter.WarmUpFrames;
            for (int i = 0; i < roll.Length; i++)
            {
                var (frame, control) = roll[i];
                // Found in the last warm-up frame, so that looking them up is not measured.
                if (measured == -1)
                {
                    buttons[i] = runtime.Find(control)?.GetComponent<Button>();
                    if (buttons[i] == null) Log.Warning($"[Bench] No control \"{control}\" to press.");
                }
                else if (measured == frame) buttons[i]?.Press();
            }
        };
    }
}
