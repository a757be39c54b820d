using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Feedback;
using Morvane.Game.Localisation;
using Morvane.Game.Progress;

namespace Morvane.Game.Title;

/// <summary>
/// The controller of the title screen: its start sequence and the loading and repairing of the saved
/// progress, the menu's buttons and window animations, the mode carousel with the challenges and the
/// daily, and starting or continuing a run. One per title scene; the scene builder hands it every
/// object it shows or hides.
/// </summary>
public sealed partial class MenuHandler : Component
{
    public ConstantStorage cs = ConstantStorage.Load(null);
    public Image? fullScreenCover, bgImg;
    public GameObject? inputBlocker;
    public bool windowOpeningAnimInProgress;
    public List<GameObject> windowOpenFrames = new(), windowSwitchAnimFrames = new();
    public GameObject? windowParent, smallQuitBtn, bigQuitBtn, wishlistBtn, continueBtnBlocker, tutorialToggleOnObj, tutorialToggleOffObj;
    public MainMenuStats? stats;
    public GameObject? statsWindow;
    /// <summary>One lock marker per achievement, by achievement value, on the achievements page.</summary>
    public List<GameObject> achievementLocks = new();
    public GameObject? leaderBoardBtn, adConsentBtn, loadingScreenLayer, challengeMenuObj;
    public LocalizedText? challengeStatusText, challengeReqText;
    public List<GameObject> challengeToggleObjs = new(), challengeLockObjs = new(), challengeLockObjsDark = new(), challengeCompletedObjs = new();
    public List<Text> challengeNumTexts = new();
    public List<GameObject> gameModeParents = new();
    public GameObject? gameModeLockParent;
    public Image? gameModeLockCoffin;
    public GameObject? challengeStartBtnBlocker, dailyStartBtnBlocker;
    public DailyModeSkulls? dailyModeSkulls;
    public LocalizedText? dailyModeLongDesc;
    public CustomizationMenuManager? customizationManager;
    public Text? dailyNotifTitleText, dailyNotifBodyText;
    public GameObject? abilitySelectionWindow, rerollAbilityHint;
    public RerollAbilityUI? rerollAbilityUI;
    /// <summary>[0] the start arrow when the shown mode can be started, [1] its blocked variant.</summary>
    public List<GameObject> rerollAbilityArrowAlerts = new();
    /// <summary>Start button icons: [0] in the mode window, [1] in the ability window.</summary>
    public List<Sprite?> startBtnIconSprites = new();
    public List<Image> startBtnIconViewports = new();
    public GameObject? newAbilityAlert, notSeenIndicatorLeft, notSeenIndicatorRight;
    public List<GameObject> notSeenIndicatorReturnArrowBtn = new();
    public readonly List<int> unseenModeIndices = new();
    /// <summary>Per seasonal event 0-6: its title text and its effect group.</summary>
    public List<GameObject> eventTextObjs = new(), eventVfxObjs = new();
    public List<Image> eventRecolorObjsBright = new(), eventRecolorObjsDim = new();

    /// <summary>The reminder's title and body in the player's language, for the reminder service.</summary>
    public static string dailyNotifTitle = "Daily challenge";
    public static string dailyNotifBody = "A new daily challenge has arrived!";

    private bool gameModesOpenedOnce;
    private int prevDailySeed;
    private bool prevDailySeedFirstSet;
    private DateTime dailyPeriodStart, dailyPeriodEnd;

    /// <summary>
    /// Set while a record whose file could not be read stands at its defaults: nothing on this screen
    /// saves until the player starts a run, so the unread file is never replaced by defaults unasked.
    /// </summary>
    public bool SavesHeld { get; private set; }

    /// <summary>The title screen's click: a step sound and a light tap.</summary>
    public void PlayInterfaceSound()
    {
        SoundManager.PlaySound(SoundType.UI, null, 1f, 1f, false, "Event_Walk");
        Haptics.Play(HapticType.LightImpact);
    }

    public void PlayWindowAnimation(bool dir) => StartSequence(WindowAnimCoroutine(dir));

    // ---- simple buttons

    public void StatsBtnPress()
    {
        if (statsWindow == null) return;
        PlayInterfaceSound();
        statsWindow.SetActive(true);
        PlayWindowAnimation(true);
    }

    /// <summary>Closes a menu window with the closing animation.</summary>
    public void CloseWindowBtnPress(GameObject window)
    {
        PlayInterfaceSound();
        window.SetActive(false);
        PlayWindowAnimation(false);
    }

    /// <summary>Switches whether the next Standard run plays the tutorial.</summary>
    public void TutorialToggleBtnPress()
    {
        PlayInterfaceSound();
        bool on = tutorialToggleOnObj is not { activeSelf: true };
        tutorialToggleOnObj?.SetActive(on);
        tutorialToggleOffObj?.SetActive(!on);
        ConstantStorage.playingTutorial = on;
    }

    public void QuitBtnPress()
    {
        PlayInterfaceSound();
        GameRuntime.Current?.App.Quit();
    }

    // ---- window animation

    public System.Collections.IEnumerator WindowAnimCoroutine(bool dir)
    {
        windowOpeningAnimInProgress = true;
        inputBlocker?.SetActive(true);
        int n = windowOpenFrames.Count;
        if (n > 0)
        {
            if (dir)
            {
                windowOpenFrames[0].SetActive(true);
                yield return Wait.FixedStep;
                for (int i = 0; i < n - 1; i++)
                {
                    windowOpenFrames[i].SetActive(false);
                    windowOpenFrames[i + 1].SetActive(true);
                    yield return Wait.FixedStep;
                }
                windowOpenFrames[n - 1].SetActive(false);
                windowParent?.SetSiblingIndex(2);
            }
            else
            {
                windowParent?.SetSiblingIndex(0);
                windowOpenFrames[n - 1].SetActive(true);
                yield return Wait.FixedStep;
                for (int i = n - 2; i >= 0; i--)
                {
                    windowOpenFrames[i + 1].SetActive(false);
                    windowOpenFrames[i].SetActive(true);
                    yield return Wait.FixedStep;
                }
                windowOpenFrames[0].SetActive(false);
            }
        }
        else windowParent?.SetSiblingIndex(dir ? 2 : 0);
        inputBlocker?.SetActive(false);
        windowOpeningAnimInProgress = false;
    }

    // ---- seasonal decorations

    private static readonly (AchievementType Achievement, ColorName Bright, ColorName Dim)[] seasonalEvents =
    [
        (AchievementType.EVENT_LUNAR, ColorName.BrightRed, ColorName.DimRed),
        (AchievementType.EVENT_SPRING, ColorName.BrightGreen, ColorName.DimGreen),
        (AchievementType.EVENT_SUMMER, ColorName.BrightGreen, ColorName.DimGreen),
        (AchievementType.EVENT_OKTOBER, ColorName.BrightYellow, ColorName.DimYellow),
        (AchievementType.EVENT_HALLOWEEN, ColorName.BrightYellow, ColorName.DimYellow),
        (AchievementType.EVENT_ANNIVERSARY, ColorName.BrightPurple, ColorName.DimPurple),
        (AchievementType.EVENT_WINTER, ColorName.BrightBlue, ColorName.DimBlue),
    ];

    /// <summary>Recolours the screen for the season's event; unless <paramref name="skipUnlock"/>, also unlocks its achievement and redraws the wardrobe.</summary>
    public void UnlockEventSkins(bool skipUnlock)
    {
        int e = SaveDataManager.GetActiveSeasonalEvent();
        if (e >= 0 && e < seasonalEvents.Length)
        {
            var (achievement, bright, dim) = seasonalEvents[e];
            if (!skipUnlock) Achievements.UnlockAchievement(achievement);
            foreach (var image in eventRecolorObjsBright) image.color = cs.GetColor(bright);
            foreach (var image in eventRecolorObjsDim) image.color = cs.GetColor(dim);
            if (e < eventTextObjs.Count) eventTextObjs[e].SetActive(true);
            if (e < eventVfxObjs.Count) eventVfxObjs[e].SetActive(true);
        }
        if (!skipUnlock) customizationManager?.ArrowCapeBtnPress(0);
    }
}
