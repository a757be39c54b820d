using System.Collections;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Feedback;

namespace Morvane.Game.Board;

/// <summary>
/// The flash over a counter box as it changes: a hit animation, and the start and end animations
/// of a counter that rolls for a while. The hit runs alongside the other two.
/// </summary>
public sealed class BoxHitMarker : Component
{
    public Image? viewport;
    public List<Sprite> animSprites = new(), animStartSprites = new(), animEndSprites = new();
    public bool inProgress, startInProgress, endInProgress;

    public void DoAnim()
    {
        if (inProgress) return;
        inProgress = true;
        StartSequence(Frames(animSprites, () => false, () => inProgress = false));
    }

    public void DoStartAnim()
    {
        if (inProgress || endInProgress || animStartSprites.Count == 0) return;
        startInProgress = true;
        Haptics.Play(HapticType.LightImpact);
        StartSequence(Frames(animStartSprites, () => endInProgress, () => startInProgress = false));
    }

    public void DoEndAnim()
    {
        if (inProgress || endInProgress || animEndSprites.Count == 0) return;
        endInProgress = true;
        Haptics.Play(HapticType.MediumImpact);
        StartSequence(Frames(animEndSprites, () => false, () => endInProgress = false));
    }

    private IEnumerator Frames(List<Sprite> frames, Func<bool> stop, Action done)
    {
        foreach (var frame in frames)
        {
            if (stop()) { done(); yield break; }
            if (viewport != null) viewport.sprite = frame;
            yield return Wait.FixedStep;
        }
        if (frames.Count > 0 && viewport != null) viewport.sprite = frames[^1];
        yield return Wait.FixedStep;
        done();
    }
}
