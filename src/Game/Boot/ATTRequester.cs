using Morvane.Engine;

namespace Morvane.Game.Boot;

/// <summary>
/// The tracking-permission step. The desktop has no permission prompt: the step completes at once
/// and asks the ads manager to refresh its consent.
/// </summary>
public sealed class ATTRequester : Component
{
    public bool requestOnStart;
    public float maxWaitSeconds = 8f;

    protected override void Start()
    {
        if (requestOnStart) RequestATTIfNeeded(null);
    }

    public void RequestATTIfNeeded(Action? onDone)
    {
        onDone?.Invoke();
        AdsManager.Instance?.RefreshConsentAndReload();
    }
}
