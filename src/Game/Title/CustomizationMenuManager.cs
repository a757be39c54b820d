using Morvane.Engine;

namespace Morvane.Game.Title;

/// <summary>The wardrobe of hats, capes and dice skins; until it is built, its calls change nothing.</summary>
public sealed class CustomizationMenuManager : Component
{
    /// <summary>
    /// Set by the title screen while a record it could not read stands at its defaults: the wardrobe's
    /// redraw must not save then.
    /// </summary>
    public bool savesHeld;

    public void InitializeWardrobe() { }

    /// <summary>Marks the items an achievement has just unlocked as new.</summary>
    public void CheckIfUnseenItems() { }

    /// <summary>Steps the cape page by <paramref name="dir"/> and redraws the wardrobe (0 redraws it in place).</summary>
    public void ArrowCapeBtnPress(int dir) { }
}
