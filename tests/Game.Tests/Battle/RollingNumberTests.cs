/*
 * Runs the battle's number animations frame by frame and checks the texts shown, the sounds played
 * and the moment the sequence ends. The constructor loads a Standard run at level 3 with a
 * threshold of 300, 2 hands and 2 rolls, which are the starting values the tests count from. Roll
 * starts an animation on that battle and Voices picks out the recorded sounds by clip name. Some
 * tests change the run or the battle's flags first, and must do so before the roll starts.
 */
using Morvane.Engine;
using Morvane.Engine.Headless;
using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

public sealed class RollingNumberTests : BattleSceneTest
{
    private readonly BattleHandler battle;

    public RollingNumberTests()
    {
        PutRunInProgress(GameMode.Standard, depth: 3, threshold: 300, hands: 2, rolls: 2, dice: [1, 2, 3, 4, 6]);
        battle = LoadBattle();
        // Sounds from loading the scene are dropped, so the tests count just their own.
        host.Audio.Played.Clear();
    }

    private Sequence Roll(int from, int to, float seconds, TextRollType kind, bool sound = true, float pitch = 1f, bool skippable = true, bool skullRoll = false) =>
        battle.StartSequence(battle.RollTexts(from, to, seconds, kind, sound, pitch, skippable, skullRoll));

    private List<HeadlessAudioBackend.Voice> Voices(string clip) => host.Audio.Played.Where(v => v.Clip.Name == clip).ToList();

    [Fact]
    public void ARisingTotalCountsUpFrameByFrameWithThrottledClicksOfRisingPitch()
    {
        var shown = new List<string>();
        var clickFrames = new List<int>();
        var roll = Roll(0, 2400, 1f, TextRollType.Total);
        // The limit of 120 frames, twice the roll's length, ends the loop if the roll never
        // finishes.
        for (int frame = 0; !roll.IsDone && frame < 120; frame++)
        {
            int clicks = Voices("Click5").Count;
            host.Step();
            if (Voices("Click5").Count > clicks) clickFrames.Add(frame);
            // Records a text when it differs from the last one, so the list's length is the number
            // of steps the player sees.
            if (shown.Count == 0 || shown[^1] != battle.totalTexts[0].text) shown.Add(battle.totalTexts[0].text);
        }

        Assert.True(roll.IsDone);
        Assert.Equal("2400", shown[^1]);
        // One second at 60 frames gives about 60 steps of some 40 points each.
        Assert.InRange(shown.Count, 55, 62);
        Assert.Equal(shown.Select(int.Parse).Order(), shown.Select(int.Parse));
        // At most one click per 0.04 s, so never on two frames running at 60 frames a second, and the
        // pitch rises by 1 for each 1,000 points above 1.2.
        Assert.All(clickFrames.Zip(clickFrames.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 3));
        var pitches = Voices("Click5").Select(v => v.Pitch).ToList();
        // A second holds at most 1 / 0.04 = 25 clicks; on whole frames, three apart, it comes to
        // about 20.
        Assert.InRange(pitches.Count, 15, 25);
        Assert.Equal(pitches.Order(), pitches);
        // After one step of about 40 points the pitch is 1.2 + 0.04 = 1.24. At 2,400 it would be
        // 3.6, above the limit of three.
        Assert.InRange(pitches[0], 1.2f, 1.25f);
        // (The sources play no faster than three times the rate, so the last clicks stay there.)
        Assert.True(pitches[^1] >= 2.9f);
    }

    [Fact]
    public void AFallingThresholdRollIsSilentAndNeverShowsANegativeNumber()
    {
        var shown = new List<int>();
        var roll = Roll(300, -150, 0.5f, TextRollType.ThresholdReduction);
        host.StepUntil(() =>
        {
            shown.Add(int.Parse(battle.thresholdTexts[0].text));
            return roll.IsDone;
        }, maxSeconds: 2);

        Assert.True(roll.IsDone);
        Assert.Empty(host.Audio.Played);
        // The roll aims at -150, but the text stops at 0.
        Assert.Equal(0, shown[^1]);
        Assert.All(shown, v => Assert.True(v >= 0));
        Assert.Equal(shown.OrderDescending(), shown);
    }

    [Fact]
    public void ASkipRequestLandsASkippableRollAtOnceAndLeavesAnUnskippableOneRunning()
    {
        var skippable = Roll(0, 500, 2f, TextRollType.Bones);
        var fixedRoll = Roll(0, 9, 2f, TextRollType.SkullRolls, skippable: false);
        host.Step(5);
        // One request meets both rolls: the skippable one shows its end value on the next frame
        // and is done a frame later.
        battle.scoreCalcAnimSkipped = true;
        host.Step();

        Assert.Equal("500", battle.boneTexts[0].text);
        Assert.NotEqual("9", battle.skullRollTexts[0].text);
        host.Step();
        Assert.True(skippable.IsDone);
        Assert.False(fixedRoll.IsDone);
        // Longer than the whole 2 s roll, so the unskippable one ends by its own time.
        host.StepSeconds(2.1);
        Assert.True(fixedRoll.IsDone);
        Assert.Equal("9", battle.skullRollTexts[0].text);
    }

    /// <summary>
    /// Covers equal ends, no time and negative time, the last one counting both up and down.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 1f)]
    [InlineData(10, 40, 0f)]
    [InlineData(10, 40, -1f)]
    [InlineData(40, 10, -0.5f)]
    public void ARollWithNothingToCountOrNoTimeToCountItInLandsOnItsEndAtOnce(int from, int to, float seconds)
    {
        var roll = Roll(from, to, seconds, TextRollType.Hands);

        // Checked before any frame has run: the end value is written as the sequence starts.
        Assert.Equal(to.ToString(), battle.handsTexts[0].text);
        host.Step();
        Assert.True(roll.IsDone);
        Assert.Equal(to.ToString(), battle.handsTexts[0].text);
        Assert.False(battle.x2);
    }

    [Fact]
    public void RerollsGivenBackBySkullsAddUpAfterAPlusWithRisingJingles()
    {
        battle.UpdateRollsTexts();
        for (int i = 0; i < 3; i++) battle.UpdateRollsTexts(1, true, false, false);

        // The 2 rolls left stay as they are and the three single rerolls add up behind the plus,
        // each jingle 0.2 higher than the one before.
        Assert.Equal("2+3", battle.rollsTexts[0].text);
        Assert.Equal([1f, 1.2f, 1.4f], Voices("CoinJingle0").Select(v => MathF.Round(v.Pitch, 3)));

        battle.UpdateRollsTexts(1, true, skipSound: true, false);
        // The silent call drops the sum, leaving the plain count, and adds no fourth jingle.
        Assert.Equal("2", battle.rollsTexts[0].text);
        Assert.Equal(3, Voices("CoinJingle0").Count);
    }

    /// <summary>
    /// A beaten level shows the next one, 3 becoming 4, but a Standard or Daily pile stops at its
    /// last level. Endless has no last level, so 25 becomes 26 with no total after it.
    /// </summary>
    public static TheoryData<GameMode, int, string> BeatenLevels => new()
    {
        // mode, level, pile afterwards
        { GameMode.Standard, 3, "4/25" },
        { GameMode.Standard, 25, "25/25" },
        { GameMode.Endless, 25, "26" },
        { GameMode.Daily, 10, "10/10" },
    };

    [Theory]
    [MemberData(nameof(BeatenLevels))]
    public void TheTotalRunningDownOverABeatenThresholdLightsThePileAndShowsTheNextLevel(GameMode mode, int depth, string pile)
    {
        // The scene was loaded as a Standard run, so the mode flags are set by hand before the
        // pile text is refreshed.
        battle.endlessInUse = mode == GameMode.Endless;
        battle.dailyInUse = mode == GameMode.Daily;
        Run.levelDepth = depth;
        battle.UpdatePileTexts();
        // Zero marks the threshold as beaten; the next test leaves it at 300 and gets clicks but
        // no level effects.
        Run.currentThreshold = 0;

        var roll = Roll(180, 0, 0.3f, TextRollType.TotalReduction, pitch: 1.4f);
        host.StepUntil(() => roll.IsDone, maxSeconds: 1);

        Assert.Equal(pile, Engine.UI.RichText.Strip(battle.pileTexts[0].text));
        Assert.Single(Voices("Ding1"));
        Assert.Single(Voices("Swoosh"));
        Assert.All(Voices("Click5"), v => Assert.Equal(1.4f, v.Pitch, 3));
        Assert.All(battle.pileIndicatorCorners, c => Assert.Equal(Color.White, c.color));
        Assert.Equal("0", battle.totalTexts[0].text);
    }

    [Fact]
    public void TheTotalRunningDownOverAStandingThresholdPlaysNoLevelEffects()
    {
        var roll = Roll(120, 0, 0.3f, TextRollType.TotalReduction, pitch: 1.3f);
        host.StepUntil(() => roll.IsDone, maxSeconds: 1);

        Assert.Empty(Voices("Ding1"));
        Assert.Equal("3/25", Engine.UI.RichText.Strip(battle.pileTexts[0].text));
        Assert.NotEmpty(Voices("Click5"));
    }

    [Fact]
    public void TheReapersHandLineGoesAfterThreeSecondsOrOnTheFrameAfterAnInterruption()
    {
        var timer = battle.StartSequence(battle.HandTextToggleOffWait());
        Assert.True(battle.handDialogueInProgress);
        host.StepSeconds(2.9);
        Assert.False(timer.IsDone);
        // Brings the wait to 3.1 s, just past the three seconds.
        host.StepSeconds(0.2);
        Assert.True(timer.IsDone);
        Assert.False(battle.handDialogueInProgress);

        timer = battle.StartSequence(battle.HandTextToggleOffWait());
        host.Step(3);
        battle.handDialogueInterrupted = true;
        host.Step();
        Assert.True(timer.IsDone);
        // The flag is cleared as the timer ends, so it cannot cut the next line short.
        Assert.False(battle.handDialogueInterrupted);
    }
}
