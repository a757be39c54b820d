/*
 * Pushes nested clip rectangles onto a ClipStack and checks the pixel rectangle left in force.
 * Reset sets the target size, Push narrows the clip to its overlap with the one around it, and Pop
 * widens it again.
 */
using Microsoft.Xna.Framework;
using Morvane.Engine.Desktop;
using Rect = Morvane.Engine.Rect;

namespace Morvane.Desktop.Tests;

public sealed class ClipStackTests
{
    [Fact]
    public void NestedClipsIntersectAndPoppingRestoresTheOuterOne()
    {
        var clips = new ClipStack();
        clips.Reset(270, 480);
        Assert.Equal(new Rectangle(0, 0, 270, 480), clips.Current);

        clips.Push(new Rect(10, 20, 100, 100));
        clips.Push(new Rect(50, 0, 200, 60));
        // The overlap runs from x 50 to 110 and y 20 to 60, hence 60 by 40.
        Assert.Equal(new Rectangle(50, 20, 60, 40), clips.Current);

        clips.Push(new Rect(200, 200, 10, 10)); // outside the clip it sits in
        Assert.True(clips.IsEmpty);

        clips.Pop();
        clips.Pop();
        Assert.Equal(new Rectangle(10, 20, 100, 100), clips.Current);
        clips.Pop();
        Assert.False(clips.Pop()); // one pop too many leaves the frame unclipped, not broken
        Assert.Equal(new Rectangle(0, 0, 270, 480), clips.Current);
    }

    [Fact]
    public void ClipsAreHeldToTheTargetAndCoverPartlyCoveredPixels()
    {
        var clips = new ClipStack();
        clips.Reset(270, 480);
        clips.Push(new Rect(-5.5f, 470.25f, 20f, 30f));
        // The right edge at 14.5 rounds out to 15, while the bottom at 500.25 is cut to 480,
        // leaving 10 rows.
        Assert.Equal(new Rectangle(0, 470, 15, 10), clips.Current);
    }

    [Fact]
    public void DeepNestingKeepsEveryLevel()
    {
        var clips = new ClipStack();
        clips.Reset(100, 100);
        for (int i = 0; i < 20; i++) clips.Push(new Rect(i, 0, 100, 100));
        Assert.Equal(new Rectangle(19, 0, 81, 100), clips.Current);
        for (int i = 0; i < 19; i++) clips.Pop();
        Assert.Equal(new Rectangle(0, 0, 100, 100), clips.Current);
        // Depth counts pushed clips only, not the whole-target one.
        Assert.Equal(1, clips.Depth);
    }
}
