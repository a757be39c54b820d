namespace Morvane.Engine.UI;

/// <summary>
/// A drop-down list: a caption showing the chosen option, and a list of option rows that a click
/// on the caption opens; a click on a row chooses it and closes the list. The rows are made by
/// the scene and handed over with <see cref="AddItem"/>, each with its label.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData(string text)
    {
        public string text = text;
    }

    public Text? captionText;
    /// <summary>The list the rows lie in; hidden until the caption is clicked.</summary>
    public GameObject? list;
    public List<OptionData> options { get; } = new();
    public UIEvent<int> onValueChanged { get; } = new();

    private readonly List<(int Option, Text Label)> items = new();
    private int valueIndex;

    public int value
    {
        get => valueIndex;
        set => Set(value, notify: true);
    }

    public bool IsExpanded => list is { activeSelf: true };

    public void SetValueWithoutNotify(int index) => Set(index, notify: false);

    private void Set(int index, bool notify)
    {
        if (options.Count > 0) index = Math.Clamp(index, 0, options.Count - 1);
        bool changed = index != valueIndex;
        valueIndex = index;
        RefreshShownValue();
        if (notify && changed) onValueChanged.Invoke(index);
    }

    /// <summary>A row that chooses option <paramref name="index"/>, labelled with its text.</summary>
    public void AddItem(int index, Button button, Text label)
    {
        items.Add((index, label));
        button.onClick.AddListener(() =>
        {
            Hide();
            value = index;
        });
        label.text = index < options.Count ? options[index].text : "";
    }

    /// <summary>Writes the options' texts into the caption and the rows.</summary>
    public void RefreshShownValue()
    {
        if (captionText != null && valueIndex >= 0 && valueIndex < options.Count) captionText.text = options[valueIndex].text;
        foreach (var (option, label) in items)
            if (option < options.Count) label.text = options[option].text;
    }

    public void Show()
    {
        RefreshShownValue();
        list?.SetActive(true);
    }

    public void Hide() => list?.SetActive(false);

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }
}
