using System.Collections;
using Morvane.Engine;

namespace Morvane.Game.Board;

/// <summary>
/// A strip of pictures shown one fixed step each, as a routine that is run again and again without
/// being made anew: a flash that plays at every die's landing or every tick of a counter makes no
/// garbage. A strip that is asked to stop before a picture, or that has shown them all, says it
/// is done; one that settles shows its last picture for one more step first.
/// </summary>
public sealed class SpriteStrip : IEnumerator
{
    private readonly List<Sprite> frames;
    private readonly Action<Sprite> show;
    private readonly Func<bool>? stop;
    private readonly Action? done;
    private readonly bool settles;
    private int next;
    private Phase phase = Phase.Ended;

    private enum Phase { Frames, Settled, Ended }

    /// <param name="frames">The pictures, read as the strip plays (the list may be filled later).</param>
    /// <param name="show">Puts a picture up.</param>
    /// <param name="stop">Asked before each picture; true ends the strip there (with <paramref name="done"/>).</param>
    /// <param name="done">Called when the strip ends, unless it is stopped from outside.</param>
    /// <param name="settles">Whether the last picture stays up for one more step before the end.</param>
    public SpriteStrip(List<Sprite> frames, Action<Sprite> show, Func<bool>? stop = null, Action? done = null, bool settles = false)
    {
        this.frames = frames;
        this.show = show;
        this.stop = stop;
        this.done = done;
        this.settles = settles;
    }

    /// <summary>Whether the strip is between its start and its end.</summary>
    public bool Playing => phase != Phase.Ended;

    /// <summary>The strip from its first picture, to be handed to a sequence.</summary>
    public SpriteStrip Restart()
    {
        next = 0;
        phase = Phase.Frames;
        return this;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        switch (phase)
        {
            case Phase.Frames:
                if (next < frames.Count)
                {
                    if (stop != null && stop()) return End();
                    show(frames[next++]);
                    Current = Wait.FixedStep;
                    return true;
                }
                if (!settles) return End();
                if (frames.Count > 0) show(frames[^1]);
                phase = Phase.Settled;
                Current = Wait.FixedStep;
                return true;
            case Phase.Settled:
                return End();
            default:
                return false;
        }
    }

    private bool End()
    {
        phase = Phase.Ended;
        Current = null;
        done?.Invoke();
        return false;
    }

    public void Reset() => Restart();
}
