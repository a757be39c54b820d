using System.Text.Json;
using Morvane.Engine;

namespace Morvane.Game.Platform;

/// <summary>A question shown in the game's own screens; the answer says whether ads may use the player's data.</summary>
public interface IConsentForm
{
    void Ask(Action<bool> answered);
}

/// <summary>
/// The consent platform on this machine. The player's answer is kept in "consent.json" of the
/// config folder; with none stored the question must be asked, and it is asked in the consent
/// dialog of the scene that shows one. A question whose dialog went away with its scene is asked
/// again by the next dialog that appears.
/// </summary>
public sealed class LocalConsentPlatform(string configFolder) : IConsentPlatform
{
    public const string FileName = "consent.json";
    private Action<string?>? pendingForm;
    private IConsentForm? form;
    private bool? answer;
    private bool read;

    public string FilePath { get; } = Path.Combine(configFolder, FileName);

    /// <summary>The dialog of the current scene, or null; a waiting question is asked as soon as one appears.</summary>
    public IConsentForm? Form
    {
        get => form;
        set
        {
            form = value;
            if (form != null && pendingForm != null) AskOn(form, pendingForm);
        }
    }

    public bool FormWaiting => pendingForm != null;

    private bool? Answer
    {
        get
        {
            if (!read) { read = true; answer = Load(FilePath); }
            return answer;
        }
    }

    public ConsentStatus ConsentStatus => Answer.HasValue ? ConsentStatus.Obtained : ConsentStatus.Required;
    public bool CanRequestAds => Answer == true;
    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus => PrivacyOptionsRequirementStatus.Required;

    public void Update(bool tagForUnderAgeOfConsent, Action<string?> onDone)
    {
        read = false;
        onDone(null);
    }

    public void LoadAndShowConsentFormIfRequired(Action<string?> onDismissed)
    {
        if (Answer.HasValue) { onDismissed(null); return; }
        Ask(onDismissed);
    }

    public void ShowPrivacyOptionsForm(Action<string?> onDismissed) => Ask(onDismissed);

    private void Ask(Action<string?> onDismissed)
    {
        pendingForm = onDismissed;
        if (form != null) AskOn(form, onDismissed);
    }

    private void AskOn(IConsentForm target, Action<string?> onDismissed) => target.Ask(granted =>
    {
        if (pendingForm != onDismissed) return;
        pendingForm = null;
        string? error = Store(FilePath, granted);
        answer = granted;
        read = true;
        onDismissed(error);
    });

    /// <summary>Writes an answer as the platform keeps it; null on success, else why it was not kept.</summary>
    public static string? Store(string path, bool granted)
    {
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored { adsConsent = granted ? "granted" : "denied" });
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the answer could not be kept: " + e.Message;
        }
    }

    private static bool? Load(string path)
    {
        try
        {
            var bytes = RegularFile.ReadAllBytes(path, "The consent answer", maxBytes: 4096);
            if (bytes == null) return null;
            return JsonSerializer.Deserialize<Stored>(bytes)?.adsConsent switch { "granted" => true, "denied" => false, _ => null };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Log.Warning($"[Consent] Could not read {path} ({e.Message}); the question is asked again.");
            return null;
        }
    }

    private sealed class Stored
    {
        public string? adsConsent { get; set; }
    }
}
