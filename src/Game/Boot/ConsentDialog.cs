using Morvane.Engine;
using Morvane.Game.Platform;

namespace Morvane.Game.Boot;

/// <summary>
/// The consent question on the title screen: whether ads and attribution may use the player's
/// data. It shows only when the consent platform asks it, that is while no answer is stored, and
/// stays until the player picks one of its two buttons.
/// </summary>
public sealed class ConsentDialog : Component, IConsentForm
{
    public GameObject? window;
    private Action<bool>? answered;

    public bool Showing => window is { activeSelf: true };

    protected override void Start()
    {
        if (StartupServices.Consent is LocalConsentPlatform platform) platform.Form = this;
    }

    protected override void OnDestroy()
    {
        if (StartupServices.Consent is LocalConsentPlatform platform && platform.Form == this) platform.Form = null;
    }

    public void Ask(Action<bool> onAnswer)
    {
        answered = onAnswer;
        window?.SetActive(true);
        window?.SetAsLastSibling();
    }

    public void AllowBtnPress() => Answer(true);
    public void DeclineBtnPress() => Answer(false);

    private void Answer(bool granted)
    {
        var callback = answered;
        answered = null;
        window?.SetActive(false);
        callback?.Invoke(granted);
    }
}
