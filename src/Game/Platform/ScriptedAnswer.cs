using System.Collections;
using Morvane.Engine;

namespace Morvane.Game.Platform;

/// <summary>When a scripted service answers a call: at once, after frames or seconds of frame time,
/// never; or the call itself throws, as a failing service does.</summary>
public sealed record ScriptedAnswer(ScriptedAnswer.When Timing, float Amount = 0)
{
    public enum When { Now, Frames, Seconds, Never, Throws }

    public static readonly ScriptedAnswer Now = new(When.Now);
    public static readonly ScriptedAnswer Never = new(When.Never);
    public static readonly ScriptedAnswer Throws = new(When.Throws);
    public static ScriptedAnswer AfterFrames(int frames) => new(When.Frames, frames);
    public static ScriptedAnswer AfterSeconds(float seconds) => new(When.Seconds, seconds);

    /// <summary>Throws for <see cref="When.Throws"/>; otherwise runs <paramref name="answer"/> on the main
    /// thread when due (at the earliest in this frame's pump), or never.</summary>
    internal void Deliver(Action answer)
    {
        var runtime = GameRuntime.Current ?? throw new InvalidOperationException("No game runtime to answer on.");
        switch (Timing)
        {
            case When.Throws:
                throw new InvalidOperationException("The scripted service failed.");
            case When.Never:
                return;
            case When.Now:
                runtime.MainThread.Enqueue(answer);
                return;
            default:
                runtime.Sequences.Start(Later(runtime, answer), null);
                return;
        }
    }

    private IEnumerator Later(GameRuntime runtime, Action answer)
    {
        if (Timing == When.Frames)
            for (int i = 0; i < (int)Amount; i++) yield return Wait.NextFrame;
        else
            yield return Wait.Seconds(Amount);
        runtime.MainThread.Enqueue(answer);
    }
}
