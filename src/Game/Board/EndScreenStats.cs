/*
 * Fills the panel's figures from the finished run and colours those that set a record.
 * UpdateEndScreenTexts hands the run, the saved data and the challenges to RunRecords.Apply, keeps
 * the result in LastOutcome, then writes each figure through Show. Start has to run before a fill,
 * because it paints the record line black and would wipe out the colour a fill gave it.
 */
using System.Globalization;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Localisation;
using Morvane.Game.Progress;

namespace Morvane.Game.Board;

/// <summary>
/// The end-of-run statistics panel. Filling it is where the lifetime highscores are recorded and
/// where the run is posted to the leaderboards; it does not save.
/// </summary>
public sealed class EndScreenStats : Component
{
    public ConstantStorage cs = ConstantStorage.Load(null);
    public BattleHandler? bm;
    public ILeaderBoardPoster? lbM;
    public Text? newRecordText;
    public LocalizedText? rerollAbilityTextLocalizator;
    public Text? rerollAbilityText;
    public Text? totalScoreText, totalScoreNum, timeText, timeNum, bestHandText, bestHandNum, levelReachedText, levelReachedNum,
        handsPlayedText, handsPlayedNum, rerollsSpentText, rerollsSpentNum, skullActivationsText, skullActivationsNum,
        challPointsText, challPointsNum;
    public GameObject? leaderBoardBtn, adConsentBtn, altInv, deathAltInv;

    /// <summary>The outcome of the last fill, for the views that follow.</summary>
    public RunRecordOutcome? LastOutcome { get; private set; }

    protected override void Start()
    {
        if (newRecordText != null) newRecordText.color = Color.Black;
        leaderBoardBtn?.SetActive(true);
        adConsentBtn?.SetActive(true);
    }

    /// <summary>
    /// Call it once per finished run, since each call goes through RunRecords.Apply again. Both
    /// arguments only feed that call.
    /// </summary>
    public void UpdateEndScreenTexts(bool isVictory, int gameMode)
    {
        var run = SaveDataManager.runSaveData.Data;
        var ability = bm?.rerollAbility ?? RerollAbilityType.Classic;
        // Without a battle handler the ability counts as Classic; an ability with no name key
        // leaves the label's binding alone.
        if (RunRecords.AbilityNameKey(ability) is { } key) rerollAbilityTextLocalizator?.Bind(key);
        // Puts the name on one line. The "\r\n" pair goes first: replacing '\n' alone would turn
        // "A\r\nB" into "A\r B", with a stray carriage return.
        if (rerollAbilityText != null) rerollAbilityText.text = rerollAbilityText.text.Replace("\r\n", " ").Replace('\n', ' ');
        // Shown when altInv is missing or inactive, hidden while altInv is active.
        deathAltInv?.SetActive(!(altInv is { activeSelf: true }));

        var challenges = bm?.challengesInUse ?? new List<bool>();
        // Has to precede the Show calls, which take their record flags, the level and the
        // challenge points from the outcome.
        var o = RunRecords.Apply(isVictory, (GameMode)gameMode, run, SaveDataManager.saveData.Data, SaveDataManager.expandedSaveData.Data, challenges, lbM);
        LastOutcome = o;

        Show(totalScoreText, totalScoreNum, run.totalTotalCollected.ToString(CultureInfo.InvariantCulture), o.ScoreRecord);
        Show(levelReachedText, levelReachedNum, o.ShownLevel.ToString(CultureInfo.InvariantCulture), o.LevelRecord);
        Show(timeText, timeNum, RunRecords.FormatRunTime(run.timeSpentOnRun), o.TimeRecord);
        Show(bestHandText, bestHandNum, run.largestHandThisRun.ToString(CultureInfo.InvariantCulture), o.HandRecord);
        Show(handsPlayedText, handsPlayedNum, run.handsPlayed.ToString(CultureInfo.InvariantCulture), o.HandsPlayedRecord);
        Show(rerollsSpentText, rerollsSpentNum, run.rerollsSpent.ToString(CultureInfo.InvariantCulture), o.RerollsRecord);
        Show(skullActivationsText, skullActivationsNum, run.skullActivations.ToString(CultureInfo.InvariantCulture), o.SkullRecord);
        // Challenge points are never highlighted as a record.
        Show(challPointsText, challPointsNum, o.ChallengePoints.ToString(CultureInfo.InvariantCulture), false);

        if (newRecordText == null) return;
        if (o.AnyRecord) newRecordText.color = cs.GetColor(ColorName.BrightYellow);
        // Checked after AnyRecord so that red replaces yellow when both hold.
        if (o.Impossible)
        {
            newRecordText.color = cs.GetColor(ColorName.BrightRed);
            newRecordText.text = "YOU CHEATED!!!";
        }
    }

    private void Show(Text? label, Text? number, string value, bool record)
    {
        if (number != null) number.text = value;
        // The value is already written by now; only the colouring depends on a record.
        if (!record) return;
        var yellow = cs.GetColor(ColorName.BrightYellow);
        if (label != null) label.color = yellow;
        if (number != null) number.color = yellow;
    }
}
