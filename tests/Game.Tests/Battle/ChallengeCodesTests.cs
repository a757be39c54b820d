/*
 * Covers how challenge choices are packed into a list of integers. The last digit is the on switch
 * and the digits before the last two name the modifier, so 2211 is modifier 4 switched on.
 * SelectedModifiers reads such a list and Select rewrites it in place.
 */
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Tests.Data;

namespace Morvane.Game.Tests.Battle;

public sealed class ChallengeCodesTests
{
    [Fact]
    public void OnlyCodesWithTheToggleDigitSetAreInPlay()
    {
        Assert.Empty(ChallengeCodes.SelectedModifiers(RunSaveData.DefaultChallengeCodes()));
        Assert.Equal([0, 4, 6, 11], ChallengeCodes.SelectedModifiers([1001, 1120, 2211, 3111, 5121]));
    }

    [Fact]
    public void ASelectedCodeOfNoModifierIsLoggedAndLeftOut()
    {
        using var log = new LogCapture();
        // The logged 602 is 6021 without its switch digit; 101 and 7 are dropped with no log line.
        Assert.Equal([10], ChallengeCodes.SelectedModifiers([6021, 5001, 101, 7]));
        Assert.Equal(["ERROR: CHALLENGE NOT FOUND - 602"], log.Lines);
    }

    [Fact]
    public void SelectingSetsTheToggleDigitOfExactlyTheGivenModifiers()
    {
        var codes = RunSaveData.DefaultChallengeCodes();
        // Modifier 0 starts switched on and must end off, while its tens digit 2 survives: 1021
        // becomes 1020.
        codes[0] = 1021;
        ChallengeCodes.Select(codes, [2, 11]);
        Assert.Equal([1020, 1100, 2001, 2100, 2200, 3000, 3100, 3200, 4000, 4100, 5000, 5101], codes);
    }
}
