using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;

namespace Morvane.Game.Board;

/// <summary>One skull box: the skull it shows and how many of its kind are already held.</summary>
public sealed class SkullVisualizer : Component
{
    public Item? item;
    public int alreadyOwned;
    /// <summary>The box's frame, tinted by the skull chain.</summary>
    public Image? skullBox;
    public ColorName tint = ColorName.DimGray;

    public void InitializeDailySkullBox(Item? skull, DatabaseObject? db) { }

    /// <summary>Ends the box's firing animation at once.</summary>
    public void InterruptSkullRoll() { }

    public void InitializeSkullBox(Item? skull, int ownedOfKind)
    {
        item = skull;
        alreadyOwned = ownedOfKind;
    }

    public void Tint(ColorName colName)
    {
        tint = colName;
        if (skullBox != null) skullBox.color = ConstantStorage.Load(null).GetColor(colName);
    }
}
