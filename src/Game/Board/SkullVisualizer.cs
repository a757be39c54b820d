using Morvane.Engine;
using Morvane.Game.Data.Skulls;

namespace Morvane.Game.Board;

/// <summary>One skull box; its drawing comes with the skull boxes.</summary>
public sealed class SkullVisualizer : Component
{
    public void InitializeDailySkullBox(Item? skull, DatabaseObject? db) { }
}
