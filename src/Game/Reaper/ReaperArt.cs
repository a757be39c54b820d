namespace Morvane.Game.Reaper;

/// <summary>How many frames each of the reaper's picture lists has ("reaper/&lt;list&gt;/&lt;index&gt;").</summary>
public static class ReaperArt
{
    public const int HandPoses = 4, DiceTrickFrames = 7, InterfaceFrames = 6, KillFrames = 32, BookFrames = 11, SpiderFrames = 10;
}
