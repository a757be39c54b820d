using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Game.Localisation;

/// <summary>
/// Shows the text of a key on the engine <see cref="Text"/> beside it. With <see cref="runStart"/>
/// it shows <see cref="LocalizationKey"/> when it starts and again after every language change;
/// game code shows texts chosen at run time through <see cref="LocalizeWithKey"/>.
/// </summary>
public sealed class LocalizedText : Component
{
    /// <summary>Show the key's text at start and follow language changes.</summary>
    public bool runStart;

    /// <summary>
    /// Show the text upper-cased by the current language's casing rules. A Text that is already
    /// set to upper-case is treated the same way, so it never keeps another culture's rules.
    /// </summary>
    public bool upperCase;

    /// <summary>The text element on the same object; found when first needed.</summary>
    public Text? txt;

    private bool subscribed;

    /// <summary>The key shown at start and after language changes; <see cref="LocalizeWithKey"/> leaves it alone.</summary>
    public string LocalizationKey { get; set; } = "";

    protected override void Start()
    {
        txt = GetComponent<Text>();
        if (!runStart) return;
        Localize();
        LocalizationManager.LocalizationChanged += Localize;
        subscribed = true;
    }

    /// <summary>Shows the text of <see cref="LocalizationKey"/>.</summary>
    public void Localize() => Show(LocalizationManager.Localize(LocalizationKey));

    /// <summary>
    /// Shows the text of another key without changing <see cref="LocalizationKey"/>, so with
    /// <see cref="runStart"/> the next language change brings the bound key's text back.
    /// </summary>
    public void LocalizeWithKey(string key) => Show(LocalizationManager.Localize(key));

    /// <summary>
    /// Makes <paramref name="key"/> the bound key chosen at run time: shows its text now and again
    /// after every language change, as a text set to follow the language from the start does.
    /// </summary>
    public void Bind(string key)
    {
        LocalizationKey = key;
        Localize();
        if (subscribed) return;
        LocalizationManager.LocalizationChanged += Localize;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) LocalizationManager.LocalizationChanged -= Localize;
        subscribed = false;
    }

    private void Show(string value)
    {
        txt ??= GetComponent<Text>();
        if (txt == null)
        {
            Log.Warning($"[Localisation] \"{gameObject.name}\" has no Text to show \"{value}\" on.");
            return;
        }
        txt.text = value;
        if (upperCase || txt.upperCaseCulture != null) txt.upperCaseCulture = LocalizationManager.Culture;
    }
}
