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
}
