using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Localisation;

namespace Morvane.Game.Reaper;

/// <summary>
/// The reaper's speech bubble. A line is looked up in the current language, upper-cased by that
/// language's rules and shown in every text box of the bubble; the background grows with the text
/// and is hidden while the bubble is empty. An ellipsis is shown without making the reaper nod.
/// </summary>
public sealed class DialogueHandler : Component
{
    public const string LaughterKey = "LAUGHTER";
    public const string Ellipsis = "...", SpacedEllipsis = ". . .";
    /// <summary>Lines whose key holds this are hand names; they end with a full stop.</summary>
    public const string HandNameMark = "DiceHand";

    /// <summary>The bubble's width; its height follows the text.</summary>
    public const float BubbleWidth = 170;
    /// <summary>Height the frame adds round the text, above and below together.</summary>
    public const float FrameHeight = 16;
    /// <summary>The text boxes' height allowance the background does not cover (the text's last line has room below its letters).</summary>
    public const float TextSlack = 8;
    /// <summary>The width inside the bubble's outline and its rim, which no line of text may pass.</summary>
    public const float InnerWidth = BubbleWidth - 4;
    /// <summary>The most text lines a line may take before it would run out of the bubble.</summary>
    public const int MaxLines = 3;

    /// <summary>The bubble's text boxes; entry 0 is the main one, the others show the same text.</summary>
    public readonly List<Text> dialogueTexts = new();
    /// <summary>The localised-text components filling those boxes, entry by entry.</summary>
    public readonly List<LocalizedText> dialogueLocalizators = new();
    /// <summary>A line with real words is shown; the reaper nods.</summary>
    public bool dialogueVisible;
    /// <summary>The reaper laughs.</summary>
    public bool laughterVisible;
    /// <summary>The bubble's background, sized to the text.</summary>
    public GameObject? textBackgroundImg;
    /// <summary>The bubble's tail, kept under the middle of the background's bottom edge.</summary>
    public GameObject? tail;

    /// <summary>The text of the main box, as set (before upper-casing by the text element, which the bubble does not use).</summary>
    public string MainText => dialogueTexts.Count > 0 ? dialogueTexts[0].text : "";

    // The key of the line in the bubble, so that a language picked while it is shown says it anew.
    private string? shownKey;

    protected override void Start()
    {
        PrepareLines();
        // Room for the longest line a bubble may show, made as the battle starts.
        foreach (var box in dialogueTexts) box.ReserveLines(MaxLines + 1);
        LocalizationManager.LocalizationChanged += SayAgainInNewLanguage;
    }

    // A bubble destroyed before it started was never subscribed; taking it off then changes nothing.
    protected override void OnDestroy() => LocalizationManager.LocalizationChanged -= SayAgainInNewLanguage;

    private void SayAgainInNewLanguage()
    {
        PrepareLines();
        if (shownKey != null && IsThereDialogueInWindow()) ShowDialogueText(shownKey);
    }

    public void ShowDialogueText(string localizationKey)
    {
        shownKey = localizationKey;
        if (localizationKey == LaughterKey)
        {
            laughterVisible = true;
            dialogueVisible = false;
            return;
        }
        laughterVisible = false;
        var culture = LocalizationManager.Culture;
        bool handName = localizationKey.Contains(HandNameMark, StringComparison.Ordinal);
        for (int i = 0; i < dialogueLocalizators.Count && i < dialogueTexts.Count; i++)
        {
            dialogueLocalizators[i].LocalizeWithKey(localizationKey);
            var box = dialogueTexts[i];
            box.upperCaseCulture = null;
            box.text = Shown(box.text, culture, handName);
        }
        var main = MainText;
        dialogueVisible = main != Ellipsis && main != SpacedEllipsis;
        SizeBackground(-TextSlack);
    }

    // A line as the bubble shows it, upper-cased by the language's rules (a hand's name ends with a
    // full stop), made once per line and language: a line said again in play builds nothing.
    private static readonly Dictionary<(string Text, string Culture, bool HandName), string> shownLines = new();

    /// <summary>Makes every line of the language ready as the bubble shows it, as the battle starts or the language changes.</summary>
    private static void PrepareLines()
    {
        if (!LocalizationManager.Dictionary.TryGetValue(LocalizationManager.Language, out var table)) return;
        var culture = LocalizationManager.Culture;
        foreach (var (key, text) in table)
        {
            bool handName = key.Contains(HandNameMark, StringComparison.Ordinal);
            if (handName || key.StartsWith("Dialogues.", StringComparison.Ordinal)) Shown(text, culture, handName);
        }
    }

    private static string Shown(string text, System.Globalization.CultureInfo culture, bool handName)
    {
        var key = (text, culture.Name, handName);
        if (!shownLines.TryGetValue(key, out var shown)) shownLines[key] = shown = text.ToUpper(culture) + (handName ? "." : "");
        return shown;
    }

    public void ResetDialogueText()
    {
        shownKey = null;
        dialogueVisible = false;
        laughterVisible = false;
        foreach (var box in dialogueTexts) box.text = "";
        SizeBackground(0);
    }

    public bool IsThereDialogueInWindow()
    {
        foreach (var box in dialogueTexts)
            if (box.text.Length > 0) return true;
        return false;
    }

    /// <summary>The background's height for a text of the given height, as a shown line sizes it.</summary>
    public static float BackgroundHeight(float textHeight) => textHeight - TextSlack + FrameHeight;

    private void SizeBackground(float slack)
    {
        if (textBackgroundImg == null) return;
        float textHeight = dialogueTexts.Count > 0 ? dialogueTexts[0].PreferredSize.Y : 0;
        var bg = textBackgroundImg;
        var top = bg.LocalRect.Min + bg.localPosition;
        bg.size = new Vector2(BubbleWidth, textHeight + slack + FrameHeight);
        bg.localPosition = top + bg.pivot * bg.size;
        bool shown = IsThereDialogueInWindow();
        bg.SetActive(shown);
        if (tail == null) return;
        tail.SetActive(shown);
        // The tail overlaps the frame's bottom edge by a pixel so that the outline runs on into it.
        var bottomMiddle = top + new Vector2(bg.size.X / 2f, bg.size.Y - 1);
        tail.localPosition = bottomMiddle + new Vector2(-tail.size.X / 2f, 0) + tail.pivot * tail.size;
    }
}
