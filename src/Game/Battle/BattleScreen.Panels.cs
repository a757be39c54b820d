using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Localisation;

namespace Morvane.Game.Battle;

// The battle's panels: the hands' names in the table and the upgrade window, the reroll ability's
// description, the picker's page orbs and won mark, and the menu window with the moment statistics
// and the skull encyclopedia.
public static partial class BattleScreen
{
    /// <summary>The table's names share their row with the level pips, so they are drawn smaller than the window's.</summary>
    private const float TableNameSize = 12;

    private sealed partial class Builder
    {
        /// <summary>A hand's name; the hand table fills it in and shrinks it to fit.</summary>
        private LocalizedText HandTitle(GameObject row, float x, float y, float w, float h, float size)
        {
            var title = Label(row, "Title", x, y, w, h, "", C(ColorName.White));
            title.fontSize = size;
            var localized = title.gameObject.AddComponent<LocalizedText>();
            localized.txt = title;
            return localized;
        }
    }
}
