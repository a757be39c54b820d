using Morvane.Engine;
using Morvane.Game.Localisation;

namespace Morvane.Game.Data;

/// <summary>
/// A small line on screen that tells the player when progress stops reaching the disk, and again
/// when it does once more. Each change is told once per process, whichever scene shows it: a scene
/// built while saves were already failing does not repeat a notice that was shown before.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string NotSavingKey = "GameUI.SaveNoticeNotSaving";
    public const string SavingAgainKey = "GameUI.SaveNoticeSavingAgain";
    public const float ShowSeconds = 6f;

    // The last switch of SaveHealth that some notice has told, for the whole process.
    private static int toldChanges;

    /// <summary>The object shown while the notice is up (the box with the text).</summary>
    public GameObject? panel;
    /// <summary>The text element the notice's line goes into.</summary>
    public LocalizedText? line;

    private float shownFor = -1;

    /// <summary>Counts every switch so far as told (tests).</summary>
    public static void ResetTold() => toldChanges = SaveHealth.Changes;

    protected override void Start() => panel?.SetActive(false);

    protected override void Update()
    {
        int changes = SaveHealth.Changes;
        if (changes != toldChanges)
        {
            toldChanges = changes;
            line?.LocalizeWithKey(SaveHealth.Failing ? NotSavingKey : SavingAgainKey);
            panel?.SetActive(true);
            shownFor = 0;
            return;
        }
        if (shownFor < 0) return;
        shownFor += Time.unscaledDeltaTime;
        if (shownFor < ShowSeconds) return;
        shownFor = -1;
        panel?.SetActive(false);
    }
}
