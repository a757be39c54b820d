/*
 * Copies figures from the current run's save data into UI texts. UpdateStatsScreenTexts does all
 * the work and keeps no state between calls, so calling it again is enough to refresh. Enabling
 * the component only subscribes that method to language changes; it draws nothing by itself, so
 * changed run data shows only after another call.
 */
using System.Globalization;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Localisation;

namespace Morvane.Game.Board;

/// <summary>The in-battle statistics of the moment: the last and the initial hand, this turn's rerolls and the run score.</summary>
public sealed class ImmediateStats : Component
{
    public BattleHandler? bm;
    public Text? totalScoreText, sumOfInitialText, rerollsSpentOnHandText;
    public LocalizedText? lastPlayedHandText, initialHandText;
    public LocalizedText?[] diceRolledSinceInitialTexts = new LocalizedText?[RunSaveData.DiceCount];
    public GameObject? secondChanceUsedText;

    // Shown while a language is picked (Escape opens the settings over the menu): say it all anew.
    protected override void OnEnable() => LocalizationManager.LocalizationChanged += UpdateStatsScreenTexts;
    /// <summary>
    /// Pairs with the subscription in OnEnable; without it the event would keep calling a disabled
    /// component, and re-enabling would subscribe it twice.
    /// </summary>
    protected override void OnDisable() => LocalizationManager.LocalizationChanged -= UpdateStatsScreenTexts;

    public void UpdateStatsScreenTexts()
    {
        var run = SaveDataManager.runSaveData.Data;
        // The hand is worked out again from the stored dice, then turned into a translation key.
        lastPlayedHandText?.LocalizeWithKey(GetTranslationKeyForHand(BattleHandler.CheckHand(run.prevPlayedDice)));
        initialHandText?.LocalizeWithKey(GetTranslationKeyForHand(BattleHandler.CheckHand(run.initialDice)));
        if (sumOfInitialText != null) sumOfInitialText.text = NumberTexts.Of(run.initialDice.Sum());
        if (rerollsSpentOnHandText != null) rerollsSpentOnHandText.text = NumberTexts.Of(run.rerollsThisTurn);
        // Stops at the shorter array, so unequal lengths cannot overrun either.
        for (int i = 0; i < diceRolledSinceInitialTexts.Length && i < run.diceRerolledSinceInitial.Length; i++)
            diceRolledSinceInitialTexts[i]?.LocalizeWithKey(run.diceRerolledSinceInitial[i] ? "GameUI.MomentStats.Yes" : "GameUI.MomentStats.No");
        if (totalScoreText != null) totalScoreText.text = NumberTexts.Of(run.totalTotalCollected);
        // Only ever switches the object on; outside a first run its active state stays as it was.
        if (SaveDataManager.saveData.Data.isFirstRun) secondChanceUsedText?.SetActive(true);
    }

    public string GetTranslationKeyForHand(DiceHand h) => RunRecords.HandNameKey(h);
}
