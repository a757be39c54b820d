using System.Collections;
using Morvane.Engine;

namespace Morvane.Game.Boot;

/// <summary>The button that opens the consent question again, so that the player can change the answer.</summary>
public sealed class AdConsentButton : Component
{
    public const float LockSeconds = 2f;
    public bool waitActive;

    public void AdConsentBtnPress()
    {
        if (waitActive) return;
        StartSequence(Lock());
        if (ConsentManager.Instance is { } manager) manager.ShowPrivacyOptions();
        else Log.Warning("[AdConsentButton] ConsentManager.Instance is null.");
    }

    private IEnumerator Lock()
    {
        waitActive = true;
        yield return Wait.Seconds(LockSeconds);
        waitActive = false;
    }
}
