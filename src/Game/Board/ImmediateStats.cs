using Morvane.Engine;

namespace Morvane.Game.Board;

/// <summary>The in-battle statistics of the current hand; its texts come with the statistics panels.</summary>
public sealed class ImmediateStats : Component
{
    public void UpdateStatsScreenTexts() { }
}
