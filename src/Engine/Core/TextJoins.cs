namespace Morvane.Engine;

/// <summary>
/// Texts put together from others (a counter with what a skull adds, "3+1"; a label recoloured by
/// its tags), each made once and kept: the game shows the same few again and again, and a text
/// made anew in every showing would be garbage in play. Past a few hundred, the kept texts are let
/// go and made again as they come.
/// </summary>
public static class TextJoins
{
    private const int Kept = 512;

    // The game puts texts together on its main thread; tests run scenes on several threads at once.
    [ThreadStatic] private static Dictionary<(string, string, string), string>? joined;
    [ThreadStatic] private static Dictionary<(string, string, string), string>? replaced;

    /// <summary>Makes the calling thread's tables now, as a scene loads, not at the first text put together in play.</summary>
    public static void Prepare()
    {
        joined ??= new(Kept);
        replaced ??= new(Kept);
    }

    /// <summary><paramref name="a"/>, <paramref name="b"/> and <paramref name="c"/> one after another.</summary>
    public static string Join(string a, string b, string c = "")
    {
        var joined = TextJoins.joined ??= new(Kept);
        if (joined.TryGetValue((a, b, c), out var text)) return text;
        if (joined.Count >= Kept) joined.Clear();
        return joined[(a, b, c)] = string.Concat(a, b, c);
    }

    /// <summary>The text with every <paramref name="from"/> made <paramref name="to"/> (ordinal).</summary>
    public static string Replace(string text, string from, string to)
    {
        var replaced = TextJoins.replaced ??= new(Kept);
        if (replaced.TryGetValue((text, from, to), out var result)) return result;
        if (replaced.Count >= Kept) replaced.Clear();
        return replaced[(text, from, to)] = text.Replace(from, to, StringComparison.Ordinal);
    }
}
