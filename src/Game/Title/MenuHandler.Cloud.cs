using Morvane.Engine;
using Morvane.Game.Localisation;
using Morvane.Game.Progress;

namespace Morvane.Game.Title;

// The account-sync window of the save protection, and the reminder's texts for the reminder service.
public sealed partial class MenuHandler : ICloudSyncWindow
{
    /// <summary>Result texts of the account-sync window opened from the menu.</summary>
    public GameObject? cloudSyncFailedText, cloudSyncSuccessText;
    /// <summary>The account-sync window shown at start, its result texts and its close button.</summary>
    public GameObject? cloudSyncSuccessTextStart, cloudSyncFailedTextStart, cloudSyncWindowStart, cloudWindowCloseBtn;
    public SyncPromptController? syncPromptController;
    private bool followsLanguage;

    public void OnCloudSyncSuccess()
    {
        cloudSyncSuccessText?.SetActive(true);
        cloudSyncSuccessTextStart?.SetActive(true);
        cloudSyncFailedText?.SetActive(false);
        cloudSyncFailedTextStart?.SetActive(false);
        cloudWindowCloseBtn?.SetActive(true);
    }

    public void OnCloudSyncFail()
    {
        cloudSyncSuccessText?.SetActive(false);
        cloudSyncSuccessTextStart?.SetActive(false);
        cloudSyncFailedText?.SetActive(true);
        cloudSyncFailedTextStart?.SetActive(true);
    }

    public void OnCloudSyncNoInternet() => OnCloudSyncFail();

    public void OnCloudSyncDeclined() => cloudSyncWindowStart?.SetActive(false);

    public void CloudSyncBtnPress()
    {
        PlayInterfaceSound();
        syncPromptController?.OnProtectSavePressed();
    }

    public void CloudDontSyncBtnPress()
    {
        PlayInterfaceSound();
        syncPromptController?.OnNotNowPressed();
    }

    /// <summary>The menu's protect-save button: opens the account-sync window with no result shown yet.</summary>
    public void ProtectSaveBtnPress()
    {
        PlayInterfaceSound();
        foreach (var text in new[] { cloudSyncSuccessText, cloudSyncFailedText, cloudSyncSuccessTextStart, cloudSyncFailedTextStart, cloudWindowCloseBtn })
            text?.SetActive(false);
        cloudSyncWindowStart?.SetActive(true);
    }

    public void CloudWindowCloseBtnPress()
    {
        PlayInterfaceSound();
        cloudSyncWindowStart?.SetActive(false);
    }

    // The reminder carries the texts in the player's language, also after a change of language.
    private void HandReminderTexts()
    {
        if (dailyNotifTitleText != null) dailyNotifTitle = dailyNotifTitleText.text;
        if (dailyNotifBodyText != null) dailyNotifBody = dailyNotifBodyText.text;
        DailyNotificationService.UseTexts(dailyNotifTitle, dailyNotifBody);
    }

    /// <summary>From now on a language the player picks reaches the reminder and the texts the menu fills in.</summary>
    private void FollowLanguage()
    {
        if (followsLanguage) return;
        followsLanguage = true;
        LocalizationManager.LocalizationChanged += OnLanguageChanged;
    }

    private void OnLanguageChanged()
    {
        HandReminderTexts();
        RelabelModeTexts();
    }

    protected override void OnDestroy()
    {
        if (followsLanguage) LocalizationManager.LocalizationChanged -= OnLanguageChanged;
        followsLanguage = false;
    }
}
