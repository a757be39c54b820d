using Morvane.Engine;

namespace Morvane.Game.Battle;

/// <summary>The daily run's shared start skulls; the draw comes with the daily mode, and until then a daily run starts without them.</summary>
public sealed class DailyModeSkulls : Component
{
    public List<int> GetSkullsForDaily(int seed) => new();
}
