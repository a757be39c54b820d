using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Game.Board;

/// <summary>
/// Names of varying length in a fixed place: the text shrinks until its one line fits its rectangle.
/// Below its own size it takes even sizes only: the pixel font's letters are half as wide as they are
/// high, so only there does every letter stand on whole pixels. At an odd size the renderer rounds
/// each half-pixel advance up and the drawn line runs longer than the measured one.
/// </summary>
public static class TextFit
{
    public const float SmallestSize = 8;

    public static void ShrinkToWidth(Text text, float largestSize)
    {
        text.wrap = false;
        text.fontSize = largestSize;
        float width = text.gameObject.size.X;
        while (text.fontSize > SmallestSize && text.PreferredSize.X > width) text.fontSize = NextSmaller(text.fontSize);
    }

    /// <summary>The next even size below <paramref name="size"/>, and never below the smallest.</summary>
    public static float NextSmaller(float size) => MathF.Max(SmallestSize, 2 * MathF.Ceiling(size / 2) - 2);
}

/// <summary>
/// Keeps a one-line label inside its box whatever language it is in: each time its text changes,
/// it is drawn at its own size if that fits, else at the largest smaller size that does.
/// </summary>
public sealed class ShrinkToFit : Component
{
    public Text? txt;
    public float largestSize = 16;
    private string? fitted;

    /// <summary>Keeps <paramref name="text"/> inside its box from now on, at most at its present size.</summary>
    public static Text On(Text text)
    {
        var fit = text.gameObject.AddComponent<ShrinkToFit>();
        fit.txt = text;
        fit.largestSize = text.fontSize;
        return text;
    }

    protected override void LateUpdate()
    {
        if (txt == null || ReferenceEquals(txt.text, fitted)) return;
        fitted = txt.text;
        TextFit.ShrinkToWidth(txt, largestSize);
    }
}
