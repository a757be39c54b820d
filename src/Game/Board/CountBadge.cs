using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Game.Board;

/// <summary>A small tab behind a number: drawn only while the number is shown, so an emptied count leaves no blank tab.</summary>
public sealed class CountBadge : Component
{
    public Text? text;
    public Image? backing;

    protected override void LateUpdate()
    {
        if (backing != null) backing.enabled = text != null && text.text.Length > 0;
    }
}
