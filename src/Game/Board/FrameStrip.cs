using System.Collections;
using Morvane.Engine;

namespace Morvane.Game.Board;

/// <summary>
/// A strip of frame objects shown one per fixed step, with a change to the board made as one
/// chosen frame comes up (a window swap, a redrawn offer). A strip too short to reach that frame
/// makes the change at its end, so the change is never lost.
/// </summary>
public static class FrameStrip
{
    public static IEnumerator Play(IReadOnlyList<GameObject> frames, int changeAt, Action change)
    {
        int n = frames.Count;
        if (n > 0) frames[0].SetActive(true);
        bool changed = false;
        yield return Wait.FixedStep;
        for (int i = 0; i < n - 1; i++)
        {
            frames[i].SetActive(false);
            frames[i + 1].SetActive(true);
            if (i == changeAt)
            {
                change();
                changed = true;
            }
            yield return Wait.FixedStep;
        }
        if (n > 0) frames[n - 1].SetActive(false);
        if (!changed) change();
    }
}
