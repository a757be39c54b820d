using System.Globalization;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Board;

/// <summary>
/// The hand table of the battle screen and the hand-upgrade offer. The table's rows show each
/// hand's bones, mult and level as the scoring counts them; the offer and its window come with the
/// hand table's upgrade view.
/// </summary>
public sealed class HandsSyncToUI : Component
{
    public const int HighestLevelPicture = 6;

    public ConstantStorage? cs;
    public BattleHandler? bm;
    /// <summary>The table's bones, mult and level pictures, by <see cref="DiceHand"/>; a hand without a row has none.</summary>
    public List<Text?> handBones = new(), handMults = new();
    public List<Image?> handLevels = new();
    public bool handsLootViewIsOpen;
    public GameObject? handUpgradeWindow;

    /// <summary>Redraws one hand's row: its level, and its bones and mult with the upgrades the challenges let count.</summary>
    public void UpdateHandUpgrades(int handIndex, int upgradeLevel)
    {
        var challenges = bm?.challengesInUse;
        bool bonesFixed = challenges is { Count: > 8 } && challenges[8];
        bool multFixed = challenges is { Count: > 5 } && challenges[5];
        int bones = ConstantStorage.diceHandBones[handIndex] + (bonesFixed ? 0 : 5 * upgradeLevel);
        int perLevel = handIndex == (int)DiceHand.Royal_flush ? 2 : 1;
        int mult = ConstantStorage.diceHandMults[handIndex] + (multFixed ? 0 : perLevel * upgradeLevel);
        if (At(handBones, handIndex) is { } b) b.text = bones.ToString(CultureInfo.InvariantCulture);
        if (At(handMults, handIndex) is { } m) m.text = mult.ToString(CultureInfo.InvariantCulture);
        if (At(handLevels, handIndex) is { } level)
        {
            var sprite = GameRuntime.Current?.Assets.GetSprite("hand/level/" + Math.Clamp(upgradeLevel, 0, HighestLevelPicture));
            if (sprite != null) level.sprite = sprite;
            bool maxed = upgradeLevel >= ConstantStorage.maxHandUpgrades[handIndex] - 1;
            level.color = maxed && cs != null ? cs.GetColor(ColorName.BrightYellow) : Color.White;
        }
    }

    private static T? At<T>(List<T?> list, int index) where T : class => index >= 0 && index < list.Count ? list[index] : null;
}
