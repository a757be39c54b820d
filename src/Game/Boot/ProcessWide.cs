using Morvane.Engine;

namespace Morvane.Game.Boot;

/// <summary>Components of which the process keeps one: the first lives through every scene, a later one removes itself.</summary>
internal static class ProcessWide
{
    /// <summary>Whether <paramref name="candidate"/> is the one kept; it then survives scene changes.</summary>
    public static bool Keep<T>(T candidate, T? current) where T : Component
    {
        if (current is { IsDestroyed: false } && current != candidate)
        {
            candidate.gameObject.Destroy();
            return false;
        }
        if (candidate.gameObject.Parent == null) candidate.gameObject.DontDestroyOnLoad();
        return true;
    }
}
