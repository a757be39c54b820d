/*
 * Feeds FramePacer a series of ready times and checks the wait it returns for each frame.
 */
using Morvane.Engine.Desktop;

namespace Morvane.Desktop.Tests;

public sealed class FramePacerTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// In the last row, the frame at 3.5 restarts the grid there, so the next slot is 4.5 and a
    /// frame ready at 3.6 waits 0.9.
    /// </summary>
    public static TheoryData<string, double[], double[]> Schedules => new()
    {
        // frames ready at these times (in frames) → waits before each is shown (in frames)
        { "steady early frames wait for their slot", [0, 0.25, 1.5, 2.9], [0, 0.75, 0.5, 0.1] },
        { "a slightly late frame is followed by a shorter wait, keeping the average", [0, 1.3, 1.5], [0, 0, 0.5] },
        { "more than a frame behind restarts the schedule instead of rushing", [0, 3.5, 3.6], [0, 0, 0.9] },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void WaitsKeepFramesOnTheSixtiethOfASecondGrid(string why, double[] readyAt, double[] expectedWaits)
    {
        var pacer = new FramePacer(Frame);
        // One pacer serves the whole row, since each wait depends on earlier frames.
        for (int i = 0; i < readyAt.Length; i++)
            Assert.True(Math.Abs(pacer.NextWait(100 + readyAt[i] * Frame) - expectedWaits[i] * Frame) < 1e-9, $"{why}: frame {i}");
    }
}
