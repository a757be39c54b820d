using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Game.Localisation;

/// <summary>
/// Shows each option of a drop-down list in the current language, by its key, and follows language
/// changes.
/// </summary>
public sealed class LocalizedDropdown : Component
{
    public string[] LocalizationKeys = [];
    /// <summary>The list on the same object; looked up when first needed.</summary>
    public Dropdown? dropdown;

    protected override void Start()
    {
        Localize();
        LocalizationManager.LocalizationChanged += Localize;
    }

    protected override void OnDestroy() => LocalizationManager.LocalizationChanged -= Localize;

    public void Localize()
    {
        dropdown ??= GetComponent<Dropdown>();
        if (dropdown == null) return;
        for (int i = 0; i < LocalizationKeys.Length && i < dropdown.options.Count; i++)
            dropdown.options[i].text = LocalizationManager.Localize(LocalizationKeys[i]);
        if (dropdown.value < LocalizationKeys.Length) dropdown.RefreshShownValue();
    }
}
