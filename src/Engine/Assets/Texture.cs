using System.Numerics;

namespace Morvane.Engine;

/// <summary>RGBA pixels in memory; the desktop host uploads them to the GPU on first use.</summary>
public sealed class Texture
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major RGBA, 4 bytes a pixel, not premultiplied.</summary>
    public byte[] Pixels { get; }
    /// <summary>The host's GPU copy, created and owned by the host.</summary>
    public object? HostHandle { get; set; }
    /// <summary>Raised when pixels change so that the host uploads them again.</summary>
    public int Version { get; private set; }

    public Texture(string name, int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public static Texture FromPng(string name, byte[] png)
    {
        var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Texture(name, image.Width, image.Height, image.Data);
    }

    public static Texture Solid(string name, int width, int height, Color color)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = color.R; px[i + 1] = color.G; px[i + 2] = color.B; px[i + 3] = color.A;
        }
        return new Texture(name, width, height, px);
    }
}

/// <summary>Nine-slice borders in source pixels.</summary>
public readonly record struct Border(int Left, int Top, int Right, int Bottom)
{
    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>A named rectangle of a texture, with optional nine-slice borders.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public Texture Texture { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public Border Border { get; }
    /// <summary>Pivot in the sprite's own pixels as a fraction (0,0 top-left).</summary>
    public Vector2 Pivot { get; }
    /// <summary>What the host that draws the sprite keeps about it (where its pixels are, which of its parts are clear).</summary>
    public object? HostHandle { get; set; }

    public Sprite(string name, Texture texture, int x, int y, int width, int height, Border border = default, Vector2? pivot = null)
    {
        Name = name;
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public static Sprite FromTexture(Texture texture, Border border = default) =>
        new(texture.Name, texture, 0, 0, texture.Width, texture.Height, border);

    public Vector2 Size => new(Width, Height);

    /// <summary>Alpha (0-1) of the sprite's pixel at a fraction of its size.</summary>
    public float AlphaAt(float u, float v)
    {
        int px = X + Math.Clamp((int)(u * Width), 0, Width - 1);
        int py = Y + Math.Clamp((int)(v * Height), 0, Height - 1);
        return Texture.GetPixel(px, py).A / 255f;
    }

    public override string ToString() => Name;
}
