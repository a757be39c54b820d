using Morvane.Engine;

namespace Morvane.Game.Board;

/// <summary>The flash over a counter box as it changes; its animation comes with the skull boxes.</summary>
public sealed class BoxHitMarker : Component
{
    public void DoAnim() { }
    public void DoStartAnim() { }
    public void DoEndAnim() { }
}
