using Morvane.Engine;

namespace Morvane.Game.Progress;

/// <summary>The save-protection prompt's answer, in the settings store across launches.</summary>
public static class SyncPlayerPrefs
{
    public const string Key = "AccountSyncPromptState";

    public enum SyncPromptState { NeverAsked = 0, Declined = 1, Linked = 2, AttemptedFailed = 3 }

    public static int GetState() => GameRuntime.Current?.Settings.GetInt(Key, 0) ?? 0;

    public static void SetState(SyncPromptState state)
    {
        var settings = GameRuntime.Current?.Settings;
        if (settings == null) return;
        settings.SetInt(Key, (int)state);
        settings.Save();
    }

    public static void MarkLinked() => SetState(SyncPromptState.Linked);
    public static void MarkDeclined() => SetState(SyncPromptState.Declined);
    public static void MarkAttemptFailed() => SetState(SyncPromptState.AttemptedFailed);
    public static bool ShouldShowPopup() => GetState() == (int)SyncPromptState.NeverAsked;
    public static bool ShouldShowManualButton() => GetState() is (int)SyncPromptState.Declined or (int)SyncPromptState.AttemptedFailed;
}

/// <summary>
/// The save-protection prompt on the title screen: the window offered once at start while the
/// account is not linked, and the button that starts a link later. Reports every outcome to the
/// title screen, failures included, so a press never goes unanswered.
/// </summary>
public sealed class SyncPromptController : Component
{
    public PlatformAccountLinker? platformAccountLinker;
    public ICloudSyncWindow? menuHandler;
    public GameObject? autoPopup;
    public GameObject? manualProtectSaveButton;

    /// <summary>Whether the device can reach the network; the desktop's network state unless a test says otherwise.</summary>
    public static Func<bool>? Reachability { get; set; }

    /// <summary>A press is being answered; further presses wait for it.</summary>
    public bool Busy { get; private set; }

    protected override async void Start()
    {
        if (platformAccountLinker == null)
        {
            Log.Error("SyncPromptController: PlatformAccountLinker is missing.");
            return;
        }
        await Task.Yield();
        // Whether the account is linked is known once the service has signed in.
        try
        {
            if (JovCloudSaveSync.Instance is { } sync) await sync.InitializeAsync();
        }
        catch (Exception)
        {
            // logged by the sync; the account counts as not linked
        }
        if (IsDestroyed) return;
        RefreshManualButton();
        TryShowAutoPopup();
    }

    // Without a cloud service on this machine there is nothing to protect the save with.
    private static bool ServiceMissing => JovCloudSaveSync.Instance?.service == null;

    public void RefreshManualButton()
    {
        manualProtectSaveButton?.SetActive(!ServiceMissing && platformAccountLinker != null && !platformAccountLinker.IsCurrentPlatformLinked());
    }

    public void TryShowAutoPopup()
    {
        if (autoPopup == null) return;
        if (ServiceMissing || platformAccountLinker!.IsCurrentPlatformLinked() || SyncPlayerPrefs.GetState() != (int)SyncPlayerPrefs.SyncPromptState.NeverAsked)
            autoPopup.SetActive(false);
        else
            autoPopup.SetActive(HasInternet());
    }

    public static bool HasInternet() => Reachability?.Invoke() ?? GameRuntime.Current?.App.InternetReachable ?? false;

    public async void OnProtectSavePressed()
    {
        if (Busy) return;
        if (platformAccountLinker == null)
        {
            Log.Error("SyncPromptController: PlatformAccountLinker is missing.");
            menuHandler?.OnCloudSyncFail();
            return;
        }
        if (!HasInternet())
        {
            Log.Info("Internet connection required to protect your save.");
            menuHandler?.OnCloudSyncFail();
            return;
        }
        Busy = true;
        try
        {
            await platformAccountLinker.TryLinkCurrentPlatformAsync();
        }
        catch (Exception e)
        {
            // The service could not start: nothing was attempted, so the stored answer stays.
            Log.Error("Save protection could not reach the cloud service: " + e.Message);
            Busy = false;
            if (!IsDestroyed) menuHandler?.OnCloudSyncFail();
            return;
        }
        Busy = false;
        if (IsDestroyed) return;
        if (platformAccountLinker.IsCurrentPlatformLinked())
        {
            SyncPlayerPrefs.SetState(SyncPlayerPrefs.SyncPromptState.Linked);
            RefreshManualButton();
            menuHandler?.OnCloudSyncSuccess();
            Log.Info("Save protection linked successfully.");
        }
        else
        {
            SyncPlayerPrefs.SetState(SyncPlayerPrefs.SyncPromptState.AttemptedFailed);
            RefreshManualButton();
            menuHandler?.OnCloudSyncFail();
            Log.Info("Save protection linking failed. Player can try again later from the menu.");
        }
    }

    public void OnNotNowPressed()
    {
        SyncPlayerPrefs.SetState(SyncPlayerPrefs.SyncPromptState.Declined);
        autoPopup?.SetActive(false);
        RefreshManualButton();
        menuHandler?.OnCloudSyncDeclined();
        Log.Info("Player declined save protection prompt.");
    }
}
