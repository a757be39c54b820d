using System.Numerics;
using Morvane.Game.Data;

namespace Morvane.Game.Reaper;

/// <summary>
/// Where the reaper's two eyes sit for each thing it can look at, in the units of the eyes' parent
/// (one unit a canvas pixel, y counted upwards as the puppet was laid out). Looking at the dice
/// slides both pupils along the row a pixel per die; looking down lowers them two.
/// </summary>
public static class ReaperEyes
{
    /// <summary>The frames of an eye, by index into the reaper's eye pictures.</summary>
    public const int Open = 0, HalfClosed = 1, Closed = 4, WakeUp = 5, Laughing = 6, FrameCount = 7;

    /// <summary>The blink: closing, closed, opening again; each frame one fixed step, then <see cref="Open"/>.</summary>
    public static readonly int[] BlinkFrames = [1, 2, 3, 4, 3, 2, 1];

    /// <summary>The eyes at rest, looking at the player.</summary>
    public static readonly Vector2 RestLeft = new(-14, 108), RestRight = new(14, 108);

    private static readonly (Vector2 Left, Vector2 Right)[] positions =
    [
        (new(-15, 106), new(12, 106)), // Dice_0
        (new(-14, 106), new(13, 106)), // Dice_1
        (new(-13, 106), new(13, 106)), // Dice_2
        (new(-13, 106), new(14, 106)), // Dice_3
        (new(-12, 106), new(15, 106)), // Dice_4
        (RestLeft, RestRight),         // Forward
        (new(-14, 106), new(14, 106)), // Down
        (new(-15, 106), new(12, 106)), // Bones
        (new(-13, 106), new(13, 106)), // Mult
        (new(-14, 106), new(13, 106)), // BonesAndMult
        (new(-12, 106), new(15, 106)), // Total
        (new(-13, 107), new(14, 107)), // Threshold
        (new(-11, 107), new(16, 107)), // Spider
        (new(-11, 109), new(16, 109)), // SpiderDescent0
        (new(-11, 108), new(16, 108)), // SpiderDescent1
        (new(-13, 109), new(13, 109)), // Hat
    ];

    /// <summary>The two eyes' positions for a direction; false for a value outside the enumeration.</summary>
    public static bool TryGet(ReaperEyesDir dir, out Vector2 left, out Vector2 right)
    {
        int i = (int)dir;
        if (i < 0 || i >= positions.Length)
        {
            left = right = default;
            return false;
        }
        (left, right) = positions[i];
        return true;
    }

    /// <summary>An eye position of the table as a local position of the eye's picture (y downwards).</summary>
    public static Vector2 ToLocal(Vector2 tablePosition) => new(tablePosition.X, -tablePosition.Y);
}
