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

    // Each animation is one strip, made with the marker and played again at every change.
    private SpriteStrip? hit, start, end;
    private Sequence startRun;

    protected override void Start()
    {
        _ = Hit;
        _ = StartStrip;
        _ = EndStrip;
    }

    private SpriteStrip Hit => hit ??= new SpriteStrip(animSprites, Show, done: () => inProgress = false, settles: true);

    private SpriteStrip StartStrip => start ??=
        new SpriteStrip(animStartSprites, Show, stop: () => endInProgress, done: () => startInProgress = false, settles: true);

    private SpriteStrip EndStrip => end ??= new SpriteStrip(animEndSprites, Show, done: () => endInProgress = false, settles: true);

    public void DoAnim()
    {
        if (inProgress) return;
        inProgress = true;
        StartSequence(Hit.Restart());
    }

    public void DoStartAnim()
    {
        if (inProgress || endInProgress || animStartSprites.Count == 0) return;
        startInProgress = true;
        Haptics.Play(HapticType.LightImpact);
        // A start while the last one still plays begins it again, as the later of two starts showed:
        // the strip is one, and two sequences stepping it would play it at twice the speed.
        startRun.Stop();
        startRun = StartSequence(StartStrip.Restart());
    }

    public void DoEndAnim()
    {
        if (inProgress || endInProgress || animEndSprites.Count == 0) return;
        endInProgress = true;
        Haptics.Play(HapticType.MediumImpact);
        StartSequence(EndStrip.Restart());
    }

    private void Show(Sprite frame)
    {
        if (viewport != null) viewport.sprite = frame;
    }
}
