using Morvane.Engine;

namespace Morvane.Game.Localisation;

/// <summary>
/// The process-wide localisation object: the first one to wake lives through every scene change
/// and reads the sheets; one placed in a later scene removes itself. The settings panel changes
/// the language through it.
/// </summary>
public sealed class Localizator : Component
{
    /// <summary>The living localisation object, or null before the first one wakes.</summary>
    public static Localizator? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            gameObject.Destroy();
        }
        else
        {
            Instance = this;
            if (gameObject.Parent == null) gameObject.DontDestroyOnLoad();
            else Log.Warning($"[Localisation] The Localizator on \"{gameObject.name}\" is not on a root object and ends with its scene.");
        }
        LocalizationManager.Read(LocalizationManager.SheetFolder);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Switches to a language by its sheet column name (see <see cref="GameLanguages"/>).</summary>
    public void SetLocalization(string localization) => LocalizationManager.Language = localization;
}
