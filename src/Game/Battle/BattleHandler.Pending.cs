using System.Collections;
using Morvane.Engine;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Progress;

namespace Morvane.Game.Battle;

// Operations of the battle that come with the rolls, the scoring, the loot phases, the second
// chance and the screen signals. The start sequence already calls them at the right moments; until
// they are written they return at once.
public sealed partial class BattleHandler
{
    /// <summary>
    /// Blocks or frees the reroll button: a cover over it, with the button's pictures dimmed while it
    /// is blocked. The challenge that keeps every reroll blocked never lets it go.
    /// </summary>
    public void SetRollBlocker(bool onOff)
    {
        var blocker = challengeBlockerObjs.Count > 2 ? challengeBlockerObjs[2] : null;
        if (onOff)
        {
            blocker?.SetActive(true);
            foreach (var image in challengeRecolorToBlack) image.color = Color.Black;
            foreach (var image in challengeRecolorToDimOrange) image.color = cs.GetColor(ColorName.DimYellow);
            return;
        }
        if (challengesInUse[10]) return;
        blocker?.SetActive(false);
        foreach (var image in challengeRecolorToBlack) image.color = cs.GetColor(ColorName.DimYellow);
        foreach (var image in challengeRecolorToDimOrange) image.color = cs.GetColor(ColorName.BrightYellow);
    }
}
