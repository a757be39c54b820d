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
            LocalizationManager.LocalizationChanged += ReadyCharacters;
        }
        LocalizationManager.Read(LocalizationManager.SheetFolder);
        if (Instance == this) ReadyCharacters();
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        LocalizationManager.LocalizationChanged -= ReadyCharacters;
    }

    // The font is told which characters the language's texts may show, so they are drawn ready.
    private void ReadyCharacters()
    {
        var language = LocalizationManager.Language;
        if (!readyFor.TryGetValue(language, out var characters))
            readyFor[language] = characters = LocalizationManager.CharactersOf(language);
        // The texts' sizes: their own, the smaller even sizes a label shrinks to, and the large
        // title size, the last only for a language of few enough characters to keep it in the cache.
        var sizes = characters.Length <= ReadyLargeCharactersMost ? textSizes : smallTextSizes;
        if (GameRuntime.Current is { } current) current.Assets.GetFont().SetReadyCharacters(characters, sizes);
    }

    private const int ReadyLargeCharactersMost = 256;
    private static readonly float[] smallTextSizes = [8, 10, 12, 14, 16];
    private static readonly float[] textSizes = [8, 10, 12, 14, 16, 32];

    private readonly Dictionary<string, string> readyFor = new(StringComparer.Ordinal);

    /// <summary>Switches to a language by its sheet column name (see <see cref="GameLanguages"/>).</summary>
    public void SetLocalization(string localization) => LocalizationManager.Language = localization;
}
