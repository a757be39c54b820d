using Morvane.Engine;

namespace Morvane.Game.Board;

/// <summary>The hand table and the hand-upgrade offer; the rows and the offer come with the hand table.</summary>
public sealed class HandsSyncToUI : Component
{
    public bool handsLootViewIsOpen;
    public GameObject? handUpgradeWindow;

    public void UpdateHandUpgrades(int handIndex, int upgradeLevel) { }
}
