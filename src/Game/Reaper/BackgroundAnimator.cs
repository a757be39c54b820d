using Morvane.Engine;
using Morvane.Game.Data;

namespace Morvane.Game.Reaper;

/// <summary>The battle's backdrop: candles, coffin glows and skull eyes, which come with the backdrop art; until then it changes nothing.</summary>
public sealed class BackgroundAnimator : Component
{
    public void ChangeBackgroundColor(GameMode gameMode) { }
    public void HighlightSkullEyes(List<int> indices, List<SkullColor> colors) { }
    public void ResetCoffinGlows() { }
    public void ResetSkullEyes() { }
}
