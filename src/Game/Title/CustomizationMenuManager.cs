using Morvane.Engine;

namespace Morvane.Game.Title;

/// <summary>The wardrobe of hats, capes and dice skins; it comes with the title screen, and until then the battle's calls change nothing.</summary>
public sealed class CustomizationMenuManager : Component
{
    public void InitializeWardrobe() { }

    /// <summary>Marks the items an achievement has just unlocked as new.</summary>
    public void CheckIfUnseenItems() { }
}
