using System.Collections;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;

namespace Morvane.Game.Title;

/// <summary>
/// The build label of the title screen: the version text with the build's markers. It also sets
/// the process-wide switch for the debug tools, which only builds made with them turn on.
/// </summary>
public sealed class BuildChecker : Component
{
    public const float LabelDelay = 0.2f;

    public string verNumAndDate = "";
    public Text? verNumText;
    public bool isDebugToolBuild;

    protected override void Awake()
    {
        ConstantStorage.hasDebugTools = isDebugToolBuild;
    }

    protected override void Start() => StartSequence(Label());

    private IEnumerator Label()
    {
        yield return Wait.Seconds(LabelDelay);
        CheckBuild();
    }

    public void CheckBuild()
    {
        if (verNumText != null) verNumText.text = LabelText(verNumAndDate, isDebugToolBuild);
    }

    public static string LabelText(string version, bool debugTools) => version + "-A" + (debugTools ? "-DEBUG" : "");
}
