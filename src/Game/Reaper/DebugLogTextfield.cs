using System.Text;
using Morvane.Engine;
using Morvane.Engine.Input;
using Morvane.Engine.UI;
using Morvane.Game.Data;

namespace Morvane.Game.Reaper;

/// <summary>
/// The developer's log on screen: the latest log lines over a dark backdrop, in builds with debug
/// tools only. Lines written on worker threads reach it on the main thread, with the rest. The L key
/// shows or hides the text alone; the debug button shows or hides text and backdrop together.
/// </summary>
public sealed class DebugLogTextfield : Component
{
    public int maxLines = 50;
    public Text? debugLogText;
    public GameObject? debugTextBackground;
    public readonly Queue<string> queue = new();

    private bool subscribed;
    private readonly StringBuilder shown = new();

    protected override void OnEnable()
    {
        if (!ConstantStorage.hasDebugTools || subscribed) return;
        Log.MessageReceived += OnLog;
        subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        Log.MessageReceived -= OnLog;
        subscribed = false;
    }

    protected override void OnDestroy() => OnDisable();

    private void OnLog(LogEntry entry) => HandleLog(entry.Message, "", entry.Level);

    /// <summary>Keeps the line, dropping the oldest past <see cref="maxLines"/>, and shows every kept line.</summary>
    public void HandleLog(string logString, string stackTrace, LogLevel type)
    {
        if (queue.Count >= maxLines && queue.Count > 0) queue.Dequeue();
        queue.Enqueue(logString);
        shown.Clear();
        foreach (var line in queue) shown.Append(line).Append('\n');
        if (debugLogText != null) debugLogText.text = shown.ToString();
    }

    protected override void Update()
    {
        if (!ConstantStorage.hasDebugTools || debugLogText == null) return;
        if (GameRuntime.Current!.Input.GetKeyUp(Key.L)) debugLogText.gameObject.SetActive(!debugLogText.gameObject.activeSelf);
    }

    public void DebugToggleBtnPress()
    {
        if (!ConstantStorage.hasDebugTools || debugLogText == null) return;
        bool show = !debugLogText.gameObject.activeSelf;
        debugLogText.gameObject.SetActive(show);
        debugTextBackground?.SetActive(show);
    }
}
