using Morvane.Engine;
using Morvane.Engine.Headless;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests;

/// <summary>
/// A label whose text changes every frame (a rolling counter, a clock) is laid out again each time:
/// once its storage has grown to the text's size, laying out a one-line text makes no garbage.
/// </summary>
public sealed class TextAllocationTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameObject canvas;

    public TextAllocationTests()
    {
        canvas = new GameObject("Canvas");
        canvas.SetRect(0, 0, 270, 480);
    }

    public void Dispose() => host.Dispose();

    public static TheoryData<string[], bool> Changes => new()
    {
        // A counter rolling through numbers, upper-cased by its culture.
        { ["1", "12", "123", "9"], true },
        // A label of several words and spaces on one line.
        { ["bones 12", "bones and mult 345", "x"], false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void RelayingOutAChangedLabelAllocatesNothing(string[] texts, bool upperCased)
    {
        var go = new GameObject("Label", canvas).SetRect(0, 0, 200, 100);
        var label = go.AddComponent<Text>();
        if (upperCased) label.upperCaseCulture = System.Globalization.CultureInfo.GetCultureInfo("en-GB");
        foreach (var t in texts)
        {
            label.text = t;
            _ = label.Lines;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 3; round++)
        {
            foreach (var t in texts)
            {
                label.text = t;
                _ = label.PreferredSize;
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // The reused line holds the last text, as one run of the label's own string.
        var line = Assert.Single(label.Lines);
        var run = Assert.Single(line.Runs);
        Assert.Same(texts[^1], run.Text);
        Assert.Equal(label.PreferredSize.X, line.Width);
    }

    public static TheoryData<string, string, bool> NewTexts => new()
    {
        // A line of the reaper's that wraps over several lines, after another as long.
        { "the dice do not love you tonight, not one of them", "every bone you hold is mine to count", false },
        // The same, upper-cased by its culture as it is laid out.
        { "the dice do not love you tonight, not one of them", "every bone you hold is mine to count", true },
        // A level pile with its coloured slash, after another level.
        { "7<color=#333333>/</color>25", "8<color=#333333>/</color>25", false },
    };

    /// <summary>
    /// A text never shown before, wrapped over lines or coloured by tags, is laid out as parts of
    /// its own string: no string is made for a line or a colour (an upper-cased text makes its
    /// upper-cased form only), and the lines a shorter text left over are used again.
    /// </summary>
    [Theory]
    [MemberData(nameof(NewTexts))]
    public void LayingOutANewWrappedOrColouredTextMakesNoStrings(string earlier, string shown, bool upperCased)
    {
        var go = new GameObject("Bubble", canvas).SetRect(0, 0, 80, 100);
        var label = go.AddComponent<Text>();
        if (upperCased) label.upperCaseCulture = System.Globalization.CultureInfo.GetCultureInfo("en-GB");
        label.text = earlier;
        _ = label.Lines;
        // A short text in between leaves the longer one's lines for the next.
        label.text = "x";
        _ = label.Lines;
        // The font has met every letter, in another label, as a scene's first frames make it do.
        var other = new GameObject("Other", canvas).SetRect(0, 100, 80, 100).AddComponent<Text>();
        other.upperCaseCulture = label.upperCaseCulture;
        other.text = shown;
        _ = other.Lines;
        // A copy made before measuring, so that it is a string the label has not seen.
        var fresh = new string(shown.AsSpan());
        var upper = upperCased ? fresh.ToUpper(label.upperCaseCulture!) : fresh;

        long before = GC.GetAllocatedBytesForCurrentThread();
        label.text = fresh;
        var lines = label.Lines;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        long upperBytes = upperCased ? 22 + 2L * fresh.Length : 0;
        Assert.InRange(bytes, 0, upperBytes + 8);
        Assert.Equal(RichText.Strip(upper), string.Join(" ", lines.Select(l => string.Concat(l.Runs.Select(r => r.Text)).Trim())));
        if (!shown.Contains('<')) Assert.True(lines.Count > 2, $"{lines.Count} lines");
        if (!upperCased) Assert.All(lines, l => Assert.All(l.Runs, r => Assert.Same(fresh, r.Source)));
    }
}
