/*
 * Translates between the game's achievement types and the ids of the games service, and signs the
 * player in through callbacks and a coroutine. InitGooglePlayGameServiceCoroutine starts each
 * request and then polls static flags that OnSignIn and OnAchievementsLoaded set, so the service's
 * answers reach it only through those shared fields. The list it loads is what CheckAchievement
 * searches, while unlocking, clearing and the sign-in test ask the service at the moment of the
 * call. The methods that use the service first test PlatformServices.IsHandheld and return early
 * elsewhere. A type without a service id stands for "-", which UnlockAchievement neither reports
 * nor keeps in the outbox.
 */
using System.Collections;
using Morvane.Engine;
using Morvane.Game.Platform;

namespace Morvane.Game.Progress;

/// <summary>
/// The games service's side of the achievements: the player's sign-in when the title screen starts,
/// and reporting unlocked achievements. Achievements earned while no player is signed in are kept
/// in the <see cref="ServiceOutbox"/> and reported at the next sign-in.
/// </summary>
public static class GooglePlayGameServiceAchievements
{
    /// <summary>Seconds of frame time the sign-in, and then the achievement list, are waited for.</summary>
    public const float SignInWaitSeconds = 8f, ListWaitSeconds = 8f;

    /// <summary>
    /// Must stay above the public view below: static initialisers run in textual order, and the
    /// view would be null if it came first. BuildMapping fills the table by index assignment, so a
    /// type listed twice would keep the later id instead of throwing.
    /// </summary>
    private static readonly Dictionary<AchievementType, string> mapping = BuildMapping();
    /// <summary>
    /// The same dictionary object behind a read-only interface, not a copy.
    /// </summary>
    public static readonly IReadOnlyDictionary<AchievementType, string> GooglePlayGameServiceAchievementMapping = mapping;

    /// <summary>The achievement the service knows by the id (each id names one); false for an unknown id.</summary>
    public static bool TryGetType(string id, out AchievementType type)
    {
        // The dictionary's own enumerator: looking an id up in play boxes nothing.
        foreach (var (t, known) in mapping)
        {
            // The table is keyed by type, so going from id to type means a scan that stops at the
            // first equal id. The comparison is ordinal, so letter case counts. "-" is shared by
            // many types and identifies none of them.
            if (known != id) continue;
            type = t;
            return true;
        }
        // The out value must be set on this path too; it is the enum's zero value and says nothing
        // about a match, so callers go by the returned bool.
        type = default;
        return false;
    }

    /// <summary>The player's achievements as loaded after the last sign-in; null until loaded.</summary>
    public static ServiceAchievement[]? GPGSAchievementStore;

    /// <summary>
    /// Written by the two callbacks and polled by the coroutine. Being static, they serve one run
    /// of the coroutine at a time: a second run started during the first would reset the flags the
    /// first is waiting on.
    /// </summary>
    private static bool authComplete, authSuccess, achievementsLoaded;
    /// <summary>
    /// Frame time left in the current wait; the sign-in wait and the list wait use it one after the
    /// other, each setting it to its own limit first.
    /// </summary>
    private static float waitTimer;

    /// <summary>
    /// Read from PlatformServices at each use, so a service installed later is picked up. The
    /// coroutine instead keeps one reference for its whole run, so the list is loaded from the same
    /// object that signed the player in.
    /// </summary>
    private static IGamesService Service => PlatformServices.Games;

    /// <summary>
    /// Signs the player in, waiting at most 8 s of frame time for the answer, then loads the
    /// player's achievements, waiting at most 8 s more. A late answer still sets what it carries.
    /// </summary>
    public static IEnumerator InitGooglePlayGameServiceCoroutine()
    {
        if (!PlatformServices.IsHandheld) yield break;
        // Both flags are cleared before Authenticate is called, because the service may answer
        // inside that call; clearing them afterwards would wipe out the answer and the wait would
        // run to its end.
        authSuccess = false;
        authComplete = false;
        IGamesService service;
        try
        {
            // Fetching the service stands inside the try as well, so a failure there ends the
            // routine the same way as a failing Authenticate. The waits stay outside, since C#
            // does not allow a yield return in a try block that has a catch.
            service = Service;
            service.Authenticate(OnSignIn);
        }
        catch (Exception)
        {
            Log.Info("PLAYGAMESPLATFORM FAILURE.");
            yield break;
        }

        waitTimer = SignInWaitSeconds;
        // Ends at the first frame that finds an answer, or when the time is used up. At a steady
        // 60 frames a second the 8 s are about 480 passes, at 30 about 240. An answer already
        // given inside Authenticate skips the loop without waiting a frame.
        while (!authComplete && waitTimer > 0)
        {
            yield return Wait.NextFrame;
            waitTimer -= Time.deltaTime;
        }
        // Tests success rather than completion, so a refusal and a timeout both end here. An
        // answer that arrives during the very last frame of the wait still counts, because the
        // flag is read after the loop.
        if (!authSuccess)
        {
            Log.Warning("Google Play Games authentication failed");
            yield break;
        }

        // Cleared before the request for the same reason as the sign-in flags. The list of an
        // earlier run is not cleared, so CheckAchievement goes on using it until a new one
        // replaces it.
        achievementsLoaded = false;
        try
        {
            service.LoadAchievements(OnAchievementsLoaded);
        }
        catch (Exception)
        {
            // Ends without a log line; the player stays signed in and GPGSAchievementStore keeps
            // what it held.
            yield break;
        }
        waitTimer = ListWaitSeconds;
        while (true)
        {
            // Tested before the timer, so a list that arrives in the frame that uses up the time
            // is still logged as loaded. With waitTimer at 0.01 and a frame of 0.016 the timer
            // falls to -0.006, yet a set flag wins.
            if (achievementsLoaded)
            {
                Log.Info("Google Play initialized and achievements loaded");
                yield break;
            }
            if (waitTimer <= 0)
            {
                Log.Info("Google Play achievements not loaded.");
                yield break;
            }
            yield return Wait.NextFrame;
            waitTimer -= Time.deltaTime;
        }
    }

    /// <summary>
    /// Passed to Authenticate and run whenever the service answers, even after the coroutine has
    /// given up. In that late case the outbox is still flushed, but the achievement list is not
    /// requested, because only the coroutine does that.
    /// </summary>
    private static void OnSignIn(SignInStatus status)
    {
        authComplete = true;
        // Each status other than Success counts as not signed in; the reason for a refusal is not
        // kept.
        authSuccess = status == SignInStatus.Success;
        // What was earned while signed out goes now, also when the answer came too late for the wait.
        if (authSuccess) ServiceOutbox.Flush();
    }

    private static void OnAchievementsLoaded(IReadOnlyList<ServiceAchievement> list)
    {
        // Copied to an array, so later additions to or removals from the service's own list do not
        // show here. The store is filled before the flag is raised, so a coroutine that sees the
        // flag finds the list in place. An empty list also counts as loaded.
        GPGSAchievementStore = list.ToArray();
        achievementsLoaded = true;
    }

    /// <summary>Reports one achievement as complete; while no player is signed in it is kept for the next sign-in.</summary>
    public static void UnlockAchievement(AchievementType achievement)
    {
        if (!PlatformServices.IsHandheld) return;
        bool signedIn;
        try
        {
            // Has a try of its own, so that a failing sign-in test is told apart from a failing
            // report further down.
            signedIn = Service.IsAuthenticated;
        }
        catch (Exception)
        {
            Log.Info("ERROR: AUTHENTICATION CHECK ERROR.");
            return;
        }
        // Looked up before the sign-in branch because both branches need it: signed out, it
        // decides whether the achievement is worth keeping; signed in, it is what gets reported.
        string id = IdOf(achievement);
        if (!signedIn)
        {
            Log.Info("ERROR: LOCAL USER NOT AUTHENTICATED.");
            // The outbox takes the achievement type, not the id. A type that stands for "-" is
            // left out, as there would be nothing to report for it at the next sign-in.
            if (id != "-") ServiceOutbox.AddAchievement(achievement);
            return;
        }
        if (id == "-")
        {
            Log.Info("Empty achievement intentionally logged.");
            return;
        }
        try
        {
            // 100.0 stands for complete; ClearAchievement sends 0 through the same call. No
            // callback is passed, so this method learns of a failure only when the call throws.
            Service.ReportProgress(id, 100.0, null);
        }
        catch (Exception)
        {
            Log.Info("ERROR: ACHIEVEMENT UNLOCK REPORT PROGRESS FAILED.");
            // A report that throws is kept like one earned while signed out, and waits for the
            // flush at the next successful sign-in. The id cannot be "-" here, since that case
            // returned above.
            ServiceOutbox.AddAchievement(achievement);
        }
    }

    /// <summary>
    /// Sets the achievement's progress at the service back to 0. It leaves GPGSAchievementStore
    /// alone, so CheckAchievement goes on answering from the list loaded before.
    /// </summary>
    public static void ClearAchievement(AchievementType achievement)
    {
        if (!PlatformServices.IsHandheld) return;
        // Stands outside the try on purpose of control flow: a call without a signed-in player
        // reaches the caller as an exception, unlike in the other methods here, which log or
        // return a value. Only a failure of the report itself is swallowed.
        if (!Service.IsAuthenticated) throw new InvalidOperationException("Google Play Game Service not authenticated before calling api");
        Log.Info("CLEARING GOOGLE ACHIEVEMENT: " + achievement);
        try
        {
            Service.ReportProgress(IdOf(achievement), 0, null);
        }
        catch (Exception)
        {
            // Clearing is a developer's tool; a failure changes nothing the player sees.
        }
    }

    /// <summary>
    /// Answers from the list loaded after sign-in and sends no query for the single achievement.
    /// UnlockAchievement does not update that list, so the answer describes the state at loading
    /// time. A player who is signed out, or a sign-in test that throws, gives false even when a
    /// list is present.
    /// </summary>
    public static bool CheckAchievement(AchievementType achievement)
    {
        if (!PlatformServices.IsHandheld) return false;
        try
        {
            if (!Service.IsAuthenticated) return false;
        }
        catch (Exception)
        {
            return false;
        }
        Log.Info("CHECKING GOOGLE ACHIEVEMENT: " + achievement);
        string id = IdOf(achievement);
        // A null store, before any list was loaded, gives false through the null-conditional call.
        // The same id must also be marked completed; an achievement that is listed but still
        // locked gives false.
        return GPGSAchievementStore?.Any(a => a.Id == id && a.Completed) ?? false;
    }

    /// <summary>1 signed in, 0 not (or not a handheld), −1 when the test fails.</summary>
    public static int AuthenticatedCheck()
    {
        if (!PlatformServices.IsHandheld) return 0;
        try
        {
            // Asks the service anew instead of reading authSuccess, which only holds the last
            // answer to Authenticate and would miss a later change.
            if (Service.IsAuthenticated)
            {
                Log.Info("AUTHENTICATION SUCCESS.");
                return 1;
            }
            Log.Info("AUTHENTICATION FAILURE.");
            return 0;
        }
        catch (Exception)
        {
            Log.Info("ERROR: AUTHENTICATION CRASHED.");
            return -1;
        }
    }

    /// <summary>
    /// Gives "-" in two cases: the table holds "-" for the type, as for KNIGHT_SKULL, or the type
    /// is not in the table at all. A type added to the enum without a table entry therefore does
    /// not throw; UnlockAchievement treats it as having nothing to report.
    /// </summary>
    private static string IdOf(AchievementType achievement) =>
        mapping.TryGetValue(achievement, out var id) ? id : "-";

    // The comparer named, so that it is made with the table: the runtime would make an enum's
    // default comparer at the first look-up, which is the first achievement unlocked in play.
    private static Dictionary<AchievementType, string> BuildMapping() => new(EqualityComparer<AchievementType>.Default)
    {
        [AchievementType.LEARNING_THE_ROPES] = GPGSIds.achievement_learning_the_ropes,
        [AchievementType.BEGINNERS_LUCK] = GPGSIds.achievement_beginners_luck,
        [AchievementType.ESCALATION] = GPGSIds.achievement_escalation,
        [AchievementType.WITH_LUCK_AND_SKILL] = GPGSIds.achievement_with_luck_and_skill,
        [AchievementType.ON_THE_FINAL_STRETCH] = GPGSIds.achievement_on_the_final_stretch,
        [AchievementType.THE_WORLD_OF_THE_LIVING_AWAITS] = GPGSIds.achievement_the_world_of_the_living_awaits,
        [AchievementType.ESCAPE_ARTIST] = GPGSIds.achievement_escape_artist,
        [AchievementType.LIMITED_SELECTION] = GPGSIds.achievement_limited_selection,
        [AchievementType.REROLL_HOARDER] = GPGSIds.achievement_reroll_hoarder,
        [AchievementType.SPEEDSTER] = GPGSIds.achievement_speedster,
        [AchievementType.MINMAXER] = GPGSIds.achievement_minmaxer,
        [AchievementType.UNSTOPPABLE] = GPGSIds.achievement_unstoppable,
        [AchievementType.COMPULSIVE_REROLLER] = GPGSIds.achievement_compulsive_reroller,
        [AchievementType.PERSISTENT] = GPGSIds.achievement_persistent,
        [AchievementType.SHOW_OFF] = GPGSIds.achievement_showoff,
        [AchievementType.SKULL_WAVE] = GPGSIds.achievement_skull_wave,
        [AchievementType.HIGH_ROLLER] = GPGSIds.achievement_high_roller,
        [AchievementType.CALCULATED_RISK] = GPGSIds.achievement_calculated_risk,
        [AchievementType.PRAISEWORTHY] = GPGSIds.achievement_praiseworthy,
        [AchievementType.PASSIVE] = GPGSIds.achievement_passive,
        [AchievementType.COLORBLIND] = GPGSIds.achievement_colorblind,
        [AchievementType.COLLECTOR] = GPGSIds.achievement_collector,
        [AchievementType.HOLD_MY_DICE] = GPGSIds.achievement_hold_my_dice,
        [AchievementType.HANDHOLDING] = GPGSIds.achievement_handholding,
        [AchievementType.HIGH_DICE] = GPGSIds.achievement_high_die,
        [AchievementType.PAIR] = GPGSIds.achievement_pair,
        [AchievementType.TWO_PAIR] = GPGSIds.achievement_two_pair,
        [AchievementType.THREE_OF_A_KIND] = GPGSIds.achievement_three_of_a_kind,
        [AchievementType.FULL_HOUSE] = GPGSIds.achievement_full_house,
        [AchievementType.FOUR_OF_A_KIND] = GPGSIds.achievement_four_of_a_kind,
        [AchievementType.STRAIGHT] = GPGSIds.achievement_straight,
        [AchievementType.FIVE_OF_A_KIND] = GPGSIds.achievement_five_of_a_kind,
        [AchievementType.YULE_SKULL] = GPGSIds.achievement_yule_skull,
        [AchievementType.MINER_SKULL] = GPGSIds.achievement_miner_skull,
        [AchievementType.BLIND_SKULL] = GPGSIds.achievement_blind_skull,
        [AchievementType.PIRATE_SKULL] = GPGSIds.achievement_pirate_skull,
        [AchievementType.CAPTAIN_SKULL] = GPGSIds.achievement_captain_skull,
        [AchievementType.CANDLE_SKULL] = GPGSIds.achievement_candle_skull,
        [AchievementType.ARCHER_SKULL] = GPGSIds.achievement_archer_skull,
        [AchievementType.BANDAGED_SKULL] = GPGSIds.achievement_bandaged_skull,
        [AchievementType.GUARD_SKULL] = GPGSIds.achievement_guard_skull,
        [AchievementType.JESTER_SKULL] = GPGSIds.achievement_jester_skull,
        [AchievementType.CLAIRVOYANT_SKULL] = GPGSIds.achievement_clairvoyant_skull,
        [AchievementType.ROYAL_SKULL] = GPGSIds.achievement_royal_skull,
        [AchievementType.GAMBLER_SKULL] = GPGSIds.achievement_gambler_skull,
        [AchievementType.DAREDEVIL_SKULL] = GPGSIds.achievement_daredevil_skull,
        [AchievementType.SWINDLER_SKULL] = GPGSIds.achievement_swindler_skull,
        [AchievementType.BETTOR_SKULL] = GPGSIds.achievement_bettor_skull,
        [AchievementType.OCCULT_SKULL] = GPGSIds.achievement_occult_skull,
        [AchievementType.SPLIT_SKULL] = GPGSIds.achievement_split_skull,
        [AchievementType.SCHOLAR_SKULL] = GPGSIds.achievement_scholar_skull,
        [AchievementType.MERCHANT_SKULL] = GPGSIds.achievement_merchant_skull,
        [AchievementType.FRACTURED_SKULL] = GPGSIds.achievement_fractured_skull,
        [AchievementType.EXECUTIONER_SKULL] = GPGSIds.achievement_executioner_skull,
        [AchievementType.BOLTED_SKULL] = GPGSIds.achievement_bolted_skull,
        [AchievementType.VAMPIRE_SKULL] = GPGSIds.achievement_vampire_skull,
        [AchievementType.MACHINE_SKULL] = GPGSIds.achievement_machine_skull,
        [AchievementType.AUTOMATON_SKULL] = GPGSIds.achievement_automaton_skull,
        [AchievementType.CARNIVAL_SKULL] = GPGSIds.achievement_carnival_skull,
        [AchievementType.TRINITY_SKULL] = GPGSIds.achievement_trinity_skull,
        [AchievementType.SHOT_SKULL] = GPGSIds.achievement_shot_skull,
        [AchievementType.FUNGAL_SKULL] = GPGSIds.achievement_fungal_skull,
        [AchievementType.PARTY_SKULL] = GPGSIds.achievement_party_skull,
        [AchievementType.NERD_SKULL] = GPGSIds.achievement_nerd_skull,
        [AchievementType.GEEK_SKULL] = GPGSIds.achievement_geek_skull,
        [AchievementType.WEEPING_SKULL] = GPGSIds.achievement_weeping_skull,
        [AchievementType.BOMB_SKULL] = GPGSIds.achievement_bomb_skull,
        [AchievementType.JOLLY_SKULL] = GPGSIds.achievement_jolly_skull,
        [AchievementType.MASQUE_SKULL] = GPGSIds.achievement_masque_skull,
        [AchievementType.TRENCH_SKULL] = GPGSIds.achievement_trench_skull,
        [AchievementType.CHOKED_SKULL] = GPGSIds.achievement_choked_skull,
        [AchievementType.DJ_SKULL] = GPGSIds.achievement_dj_skull,
        [AchievementType.OFFICER_SKULL] = GPGSIds.achievement_officer_skull,
        [AchievementType.DOCTOR_SKULL] = GPGSIds.achievement_doctor_skull,
        [AchievementType.DRINKING_SKULL] = GPGSIds.achievement_drinking_skull,
        [AchievementType.CHEF_SKULL] = GPGSIds.achievement_chef_skull,
        [AchievementType.OPERA_SKULL] = GPGSIds.achievement_opera_skull,
        [AchievementType.VIRTUAL_SKULL] = GPGSIds.achievement_virtual_skull,
        [AchievementType.PRINCESS_SKULL] = GPGSIds.achievement_princess_skull,
        [AchievementType.FLORIST_SKULL] = GPGSIds.achievement_florist_skull,
        [AchievementType.PILOT_SKULL] = GPGSIds.achievement_pilot_skull,
        [AchievementType.FISHER_SKULL] = GPGSIds.achievement_fisher_skull,
        [AchievementType.DEMON_SKULL] = GPGSIds.achievement_demon_skull,
        [AchievementType.TACTICAL_SKULL] = GPGSIds.achievement_tactical_skull,
        [AchievementType.RITUAL_SKULL] = GPGSIds.achievement_ritual_skull,
        [AchievementType.GAMER_SKULL] = GPGSIds.achievement_gamer_skull,
        [AchievementType.ASTRONAUT_SKULL] = GPGSIds.achievement_astronaut_skull,
        [AchievementType.MERCY_SKULL] = GPGSIds.achievement_mercy_skull,
        [AchievementType.DEALER_SKULL] = GPGSIds.achievement_dealer_skull,
        [AchievementType.BLANK_SKULL] = GPGSIds.achievement_blank_skull,
        [AchievementType.CHALLENGER] = GPGSIds.achievement_challenger,
        [AchievementType.THE_GAME_MASTER] = GPGSIds.achievement_the_game_master,
        [AchievementType.ACE_SKULL] = GPGSIds.achievement_ace_skull,
        [AchievementType.BACHELOR_SKULL] = GPGSIds.achievement_bachelor_skull,
        [AchievementType.ENDLESS_GAMBLING] = GPGSIds.achievement_endless_gambling,
        [AchievementType.ETERNAL_ADDICTION] = GPGSIds.achievement_eternal_addiction,
        [AchievementType.KNIGHT_SKULL] = "-",
        [AchievementType.INVENTOR_SKULL] = "-",
        [AchievementType.DAY_ONE] = GPGSIds.achievement_day_one,
        [AchievementType.DAILY_DOSE_OF_DICE] = GPGSIds.achievement_daily_dose_of_dice,
        [AchievementType.SPIKED_SKULL] = "-",
        [AchievementType.POT_SKULL] = "-",
        [AchievementType.DAY_IN_DAY_OUT] = GPGSIds.achievement_day_in_day_out,
        [AchievementType.DAILY_ROUTINE] = GPGSIds.achievement_daily_routine,
        [AchievementType.HALF_SKULL] = "-",
        [AchievementType.CHIEFTAIN_SKULL] = "-",
        [AchievementType.SHAMAN_SKULL] = "-",
        [AchievementType.HACKER_SKULL] = "-",
        [AchievementType.NAILED_SKULL] = "-",
        [AchievementType.QUEEN_SKULL] = "-",
        [AchievementType.JUDGE_SKULL] = "-",
        [AchievementType.WELDER_SKULL] = "-",
        [AchievementType.MUSKETEER_SKULL] = "-",
        [AchievementType.DRILLED_SKULL] = "-",
        [AchievementType.TRADITIONAL_DICE] = "-",
        [AchievementType.LET_US_GO_GAMBLING] = "-",
        [AchievementType.DOUBLE_TROUBLE] = "-",
        [AchievementType.LOADED_DICE] = "-",
        [AchievementType.SIMPLE_MATHEMATICS] = "-",
        [AchievementType.EYE_OF_THE_BEHOLDER] = "-",
        [AchievementType.GIFT_OF_FORESIGHT] = "-",
        [AchievementType.EVERYTHING_IN_ORDER] = "-",
        [AchievementType.PARITY_SHENANIGANS] = "-",
        [AchievementType.STONE_TOUCH] = "-",
        [AchievementType.DEATH_INSURANCE] = "-",
        [AchievementType.LORD_OF_THE_DICE] = "-",
        [AchievementType.SAMURAI_SKULL] = "-",
        [AchievementType.MAULED_SKULL] = "-",
        [AchievementType.EVENT_LUNAR] = "-",
        [AchievementType.EVENT_SPRING] = "-",
        [AchievementType.EVENT_SUMMER] = "-",
        [AchievementType.EVENT_OKTOBER] = "-",
        [AchievementType.EVENT_HALLOWEEN] = "-",
        [AchievementType.EVENT_ANNIVERSARY] = "-",
        [AchievementType.EVENT_WINTER] = "-",    };
}
