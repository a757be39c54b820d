using System.Numerics;

namespace Morvane.Engine.UI;

public static class Canvas
{
    /// <summary>The portrait canvas every screen is laid out on, in whole pixels.</summary>
    public static readonly Vector2 ReferenceSize = new(270, 480);
}

/// <summary>The drawing calls a host implements; coordinates are whole canvas pixels.</summary>
public interface IRenderer
{
    /// <summary>Draws part of a texture into a rectangle, tinted (not premultiplied).</summary>
    void DrawTexture(Texture texture, Rect source, Rect destination, Color tint, bool flipX = false, bool flipY = false);
    /// <summary>
    /// Draws part of a sprite's texture as <see cref="DrawTexture"/> does; a host may keep what it
    /// works out about the sprite's parts, since the same parts of a sprite are drawn frame after frame.
    /// </summary>
    void DrawSprite(Sprite sprite, Rect source, Rect destination, Color tint, bool flipX = false, bool flipY = false) =>
        DrawTexture(sprite.Texture, source, destination, tint, flipX, flipY);
    /// <summary>
    /// Draws <paramref name="length"/> characters of <paramref name="text"/> from <paramref name="start"/>
    /// as one run whose line box starts at (x, top), at a pixel size.
    /// </summary>
    void DrawText(Font font, float size, string text, int start, int length, float x, float top, Color color);
    /// <summary>Restricts drawing to a rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);
    void PopClip();
}

/// <summary>Handlers for a UI button or other event with no argument.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;

    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Log.Error($"UI handler {listeners[i].Method.Name} failed: {e}"); }
        }
    }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { Log.Error($"UI handler {listeners[i].Method.Name} failed: {e}"); }
        }
    }
}
