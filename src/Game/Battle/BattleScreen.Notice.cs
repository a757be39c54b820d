using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Localisation;

namespace Morvane.Game.Battle;

public static partial class BattleScreen
{
    private sealed partial class Builder
    {
        /// <summary>The line that says when progress is not being saved, over everything at the top of the screen.</summary>
        private void BuildSaveNotice(GameObject overlays)
        {
            var panel = Sliced(overlays, "SaveNotice", "inventory/window", 20, 24, Width - 40, 30, C(ColorName.DimGray));
            panel.GetComponent<Image>()!.raycastTarget = false; // shown over the board, it must not swallow taps
            Fill(panel, "Shade", 3, 3, Width - 46, 24, C(ColorName.Black)).GetComponent<Image>()!.raycastTarget = false;
            var text = Label(panel, "Text", 6, 7, Width - 52, 18, "", C(ColorName.BrightYellow), HorizontalAlign.Center);
            text.fontSize = 8;
            text.wrap = true;
            var notice = overlays.AddComponent<SaveNotice>();
            notice.panel = panel;
            notice.line = text.gameObject.AddComponent<LocalizedText>();
        }
    }
}
