using System.Collections;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Localisation;

namespace Morvane.Game.Board;

/// <summary>
/// The title of a loot window, blinking between "&gt;title&lt;" and "&gt; title &lt;" to point a new
/// player at it. Once ended it never starts again in the same scene.
/// </summary>
public sealed class LootTutorialBlink : Component
{
    public LocalizedText? textLocalizer;
    public Text? textBox;
    public string translationKey = "";
    public bool keepDoing = true;

    private bool requested;
    private Sequence? loop;

    /// <summary>Starts the blinking; a title in a hidden window starts when its window shows.</summary>
    public void StartTextBlinkLoop()
    {
        requested = true;
        if (gameObject.activeInHierarchy) Resume();
    }

    public void EndTextBlinkLoop() => keepDoing = false;

    // Hiding the window stops the loop; showing it again picks the blinking (or the plain title) up.
    protected override void OnEnable()
    {
        if (requested) Resume();
    }

    private void Resume()
    {
        if (loop is { IsDone: false }) return;
        loop = StartSequence(BlinkLoop());
    }

    private IEnumerator BlinkLoop()
    {
        float wait = ConstantStorage.animationTime;
        // The title's own localiser writes the plain text when its window first shows; let it go first.
        yield return Wait.NextFrame;
        while (true)
        {
            if (!keepDoing)
            {
                Show("", "");
                yield break;
            }
            Show(">", "<");
            yield return Wait.Seconds(wait);
            Show("> ", " <");
            yield return Wait.Seconds(wait);
        }
    }

    private void Show(string before, string after)
    {
        textLocalizer?.LocalizeWithKey(translationKey);
        if (textBox != null) textBox.text = before + textBox.text + after;
    }
}
