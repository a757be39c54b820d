using Morvane.Engine;

namespace Morvane.Game.Board;

/// <summary>Brings a window's contents up to date each time the window opens.</summary>
public sealed class WindowOpened : Component
{
    public Action? opened;

    protected override void OnEnable() => opened?.Invoke();
}
