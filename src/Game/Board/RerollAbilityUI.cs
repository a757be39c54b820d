using Morvane.Engine;

namespace Morvane.Game.Board;

/// <summary>The reroll-ability picker; its carousel comes with the picker.</summary>
public sealed class RerollAbilityUI : Component
{
    public int currentAbilityIndex;

    public void UpdateRerollAbilityView(int gameModeIndex, bool forceCheckmarks) { }
}
