using Morvane.Engine;

namespace Morvane.Game.Progress;

/// <summary>
/// Links the cloud save's anonymous account with the player's games-service account, so that the
/// saves can be found again on another device. When the games-service account is already linked to
/// another account of the cloud service, it signs in to that account instead and downloads its
/// saves; the anonymous account stays signed in until that sign-in has succeeded.
/// </summary>
public sealed class PlatformAccountLinker : Component
{
    /// <summary>How long the games service may take to give a server code before the link gives up.</summary>
    public static TimeSpan ServerCodeTimeLimit { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>The wait behind <see cref="ServerCodeTimeLimit"/>; tests end it when they choose.</summary>
    public static Func<TimeSpan, Task> Delay { get; set; } = Task.Delay;

    public IGamesServiceAccount? gamesAccount = CloudServices.GamesAccount;

    protected override async void Start()
    {
        var sync = JovCloudSaveSync.Instance;
        if (sync == null)
        {
            Log.Error("JovCloudSaveSync instance not found.");
            return;
        }
        try
        {
            await sync.InitializeAsync();
        }
        catch (Exception)
        {
            // The sync's own start logs it; a press tries again.
        }
    }

    /// <summary>The signed-in account of the cloud service is linked with a games-service account.</summary>
    public bool IsCurrentPlatformLinked() => !string.IsNullOrEmpty(JovCloudSaveSync.Instance?.service?.LinkedGamesServiceId);

    public bool ShouldShowProtectSaveButton() => !IsCurrentPlatformLinked();

    public async Task TryLinkCurrentPlatformAsync()
    {
        var sync = JovCloudSaveSync.Instance;
        if (sync == null)
        {
            Log.Error("JovCloudSaveSync instance not found.");
            return;
        }
        await sync.InitializeAsync();
        if (IsCurrentPlatformLinked())
        {
            Log.Info("Current platform account is already linked.");
            SyncPlayerPrefs.SetState(SyncPlayerPrefs.SyncPromptState.Linked);
            return;
        }
        await TryLinkGooglePlayGamesAsync();
    }

    public async Task TryLinkGooglePlayGamesAsync()
    {
        var sync = JovCloudSaveSync.Instance!;
        var cloud = sync.service!;
        bool conflict = false;
        try
        {
            var code = await GetGooglePlayGamesServerAuthCodeAsync();
            if (string.IsNullOrEmpty(code))
            {
                Log.Warning("Google Play Games auth code was empty.");
                return;
            }
            await cloud.LinkWithGamesServiceAsync(code);
            Log.Info("Google Play Games account linked successfully.");
            await sync.UploadCurrentSavesAsync();
        }
        catch (CloudAuthenticationException e) when (e.ErrorCode == CloudAuthenticationException.AccountAlreadyLinked)
        {
            conflict = true;
        }
        catch (CloudRequestException e)
        {
            Log.Error("Google Play Games link request failed: " + e);
        }
        catch (Exception e)
        {
            Log.Error("Google Play Games linking failed: " + e);
        }
        if (!conflict) return;

        Log.Warning("This Google Play Games account is already linked to another Qorvin player. Signing into that account instead.");
        try
        {
            var code = await GetGooglePlayGamesServerAuthCodeAsync();
            if (string.IsNullOrEmpty(code))
            {
                Log.Warning("Google Play Games auth code was empty during sign-in fallback.");
                return;
            }
            // The service moves the session to the linked account only when the sign-in succeeds;
            // signing out first would lose the anonymous account when it does not.
            await cloud.SignInWithGamesServiceAsync(code);
            Log.Info("Signed in with existing Google Play Games-linked Qorvin account.");
            await sync.DownloadAndApplyAsync();
        }
        catch (Exception e)
        {
            Log.Error("Google Play Games sign-in after link conflict failed: " + e.Message);
        }
    }

    /// <summary>A one-time server code of the games service, or null when it gives none in time.</summary>
    public async Task<string?> GetGooglePlayGamesServerAuthCodeAsync()
    {
        var games = gamesAccount;
        if (games == null)
        {
            Log.Warning("Google Play Games authenticate failed: NotAvailable");
            return null;
        }
        var code = RequestCode(games);
        var limit = Delay(ServerCodeTimeLimit);
        if (await Task.WhenAny(code, limit) != code)
        {
            Log.Warning($"Google Play Games gave no server auth code within {ServerCodeTimeLimit.TotalSeconds:0} s.");
            return null;
        }
        return await code;
    }

    private static async Task<string?> RequestCode(IGamesServiceAccount games)
    {
        var status = await games.AuthenticateAsync();
        if (status != GamesServiceSignIn.Success)
        {
            Log.Warning("Google Play Games authenticate failed: " + status);
            return null;
        }
        Log.Info("Google Play Games login successful.");
        var code = await games.RequestServerSideAccessAsync(forceRefreshToken: true);
        if (string.IsNullOrEmpty(code))
        {
            Log.Warning("Google Play Games server auth code was empty.");
            return null;
        }
        Log.Info("Google Play Games server auth code acquired.");
        return code;
    }
}
