using Morvane.Engine.UI;

namespace Morvane.Game.Board;

/// <summary>Names of varying length in a fixed place: the text shrinks, a pixel at a time, until its one line fits its rectangle.</summary>
public static class TextFit
{
    public const float SmallestSize = 8;

    public static void ShrinkToWidth(Text text, float largestSize)
    {
        text.wrap = false;
        text.fontSize = largestSize;
        float width = text.gameObject.size.X;
        while (text.fontSize > SmallestSize && text.PreferredSize.X > width) text.fontSize -= 1;
    }
}
