using Morvane.Engine;

namespace Morvane.Game.Title;

/// <summary>
/// The settings panel, present in both scenes. Its controls and stored settings come with the
/// title screen; until then it holds the fields other screens read, at their defaults.
/// </summary>
public sealed class Settings : Component
{
    /// <summary>Set by the battle while a skull is being chosen; blocks the panel's toggle key.</summary>
    public bool skullSelInProgress;
    public bool isInverseRollSelection;
    public bool avoidNotch;
    public GameObject? settingsPanel;

    public bool IsOpen => settingsPanel is { activeSelf: true };

    public void ForceCloseSettings() => settingsPanel?.SetActive(false);
}
