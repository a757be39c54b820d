using Morvane.Engine;
using Morvane.Game.Board;
using Morvane.Game.Data;

namespace Morvane.Game.Title;

/// <summary>The base of the builders that lay out a panel the same way in either scene, in the game's palette.</summary>
public abstract class PanelBuilder : SceneBuilder
{
    protected readonly AssetLibrary assets;
    protected readonly ConstantStorage cs;

    protected PanelBuilder(AssetLibrary assets, ConstantStorage cs) : base(assets, cs.GetColor(ColorName.Black))
    {
        this.assets = assets;
        this.cs = cs;
    }

    protected Color C(ColorName name) => cs.GetColor(name);
}
