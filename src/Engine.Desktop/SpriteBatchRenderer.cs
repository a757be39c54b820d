using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Morvane.Engine.UI;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Morvane.Engine.Desktop;

/// <summary>
/// Draws the engine's canvas with one SpriteBatch: engine textures uploaded on first use (and again
/// when their pixels change), text through FontStashSharp from the engine's own font bytes, clips as
/// scissor rectangles. Everything is point-sampled so that pixels stay square at any scale.
/// </summary>
public sealed class SpriteBatchRenderer : IRenderer, IDisposable
{
    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly RasterizerState scissorState = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly ClipStack clips = new();
    private readonly List<IDisposable> owned = new();
    private readonly List<Texture> uploadedTextures = new();
    private readonly List<Font> loadedFonts = new();
    private XnaColor[] uploadBuffer = Array.Empty<XnaColor>();
    private bool drawing;

    public SpriteBatchRenderer(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device);
    }

    /// <summary>Textures uploaded so far (a figure for the bench and for spotting upload loops).</summary>
    public int Uploads { get; private set; }

    /// <summary>Starts drawing a frame of the canvas into a target, cleared to opaque black.</summary>
    public void BeginCanvas(RenderTarget2D target)
    {
        device.SetRenderTarget(target);
        device.Clear(XnaColor.Black);
        clips.Reset(target.Width, target.Height);
        BeginBatch();
    }

    public void EndCanvas()
    {
        EndBatch();
        device.SetRenderTarget(null);
    }

    /// <summary>
    /// Draws the finished canvas into the back buffer, scaled by whole pixels, with black bars around
    /// it; shown smaller than its pixels it is filtered (<paramref name="smooth"/>) so no row or column drops out.
    /// </summary>
    public void Present(RenderTarget2D canvas, Rect viewport, bool smooth = false)
    {
        device.Clear(XnaColor.Black);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, smooth ? SamplerState.LinearClamp : SamplerState.PointClamp,
            DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(canvas, new Rectangle((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height), XnaColor.White);
        batch.End();
    }

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint, bool flipX = false, bool flipY = false)
    {
        if (clips.IsEmpty || tint.A == 0) return;
        // Sources can be fractional (a partly filled bar); the nearest whole texel edge is what point sampling shows anyway.
        int sx0 = RoundEdge(source.X), sy0 = RoundEdge(source.Y);
        int sx1 = RoundEdge(source.Right), sy1 = RoundEdge(source.Bottom);
        if (sx1 <= sx0 || sy1 <= sy0 || destination.Width <= 0 || destination.Height <= 0) return;
        var gpu = Upload(texture);
        var src = new Rectangle(sx0, sy0, sx1 - sx0, sy1 - sy0);
        var scale = new Vector2(destination.Width / src.Width, destination.Height / src.Height);
        var effects = (flipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None) | (flipY ? SpriteEffects.FlipVertically : SpriteEffects.None);
        batch.Draw(gpu, new Vector2(destination.X, destination.Y), src, PixelMath.Premultiply(tint), 0f, Vector2.Zero, scale, effects, 0f);
    }

    public void DrawText(Font font, float size, string text, float x, float top, Color color)
    {
        if (clips.IsEmpty || color.A == 0 || string.IsNullOrEmpty(text)) return;
        var face = FontFor(font).GetFont(size);
        batch.DrawString(face, text, new Vector2(x, top), PixelMath.Premultiply(color));
    }

    public void PushClip(Rect rect)
    {
        clips.Push(rect);
        ApplyClip();
    }

    public void PopClip()
    {
        if (clips.Pop()) ApplyClip();
    }

    // The scissor rectangle is read when the batch flushes, so the batch is flushed before each change.
    private void ApplyClip()
    {
        if (!drawing) return;
        EndBatch();
        BeginBatch();
    }

    private void BeginBatch()
    {
        var clip = clips.Current;
        device.ScissorRectangle = clip.Width > 0 && clip.Height > 0 ? clip : new Rectangle(0, 0, 0, 0);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, scissorState);
        drawing = true;
    }

    private void EndBatch()
    {
        if (!drawing) return;
        batch.End();
        drawing = false;
    }

    private sealed class GpuTexture
    {
        public required Texture2D Texture { get; init; }
        public int Version { get; set; }
    }

    private Texture2D Upload(Texture texture)
    {
        if (texture.HostHandle is GpuTexture cached && !cached.Texture.IsDisposed && cached.Texture.GraphicsDevice == device)
        {
            if (cached.Version == texture.Version) return cached.Texture;
            // Changed pixels go up in the middle of a batch; flush first so earlier draws keep the old ones.
            if (drawing) { EndBatch(); BeginBatch(); }
            SetPixels(cached.Texture, texture);
            cached.Version = texture.Version;
            return cached.Texture;
        }
        var gpu = new Texture2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color) { Name = texture.Name };
        SetPixels(gpu, texture);
        owned.Add(gpu);
        uploadedTextures.Add(texture);
        texture.HostHandle = new GpuTexture { Texture = gpu, Version = texture.Version };
        return gpu;
    }

    private void SetPixels(Texture2D gpu, Texture texture)
    {
        int count = texture.Width * texture.Height;
        if (uploadBuffer.Length < count) uploadBuffer = new XnaColor[count];
        PixelMath.Premultiply(texture.Pixels, uploadBuffer.AsSpan(0, count));
        gpu.SetData(uploadBuffer, 0, count);
        Uploads++;
    }

    private FontSystem FontFor(Font font)
    {
        if (font.HostHandle is FontSystem system) return system;
        system = new FontSystem(new FontSystemSettings
        {
            // Whole-pixel glyphs: no padding blur, no supersampling, so Unifont's squares stay squares.
            FontResolutionFactor = 1,
            KernelWidth = 0,
            KernelHeight = 0,
            PremultiplyAlpha = true,
        });
        system.AddFont(font.Bytes);
        owned.Add(system);
        loadedFonts.Add(font);
        font.HostHandle = system;
        return system;
    }

    private static int RoundEdge(float v) => (int)MathF.Floor(v + 0.5f);

    public void Dispose()
    {
        EndBatch();
        foreach (var d in owned) d.Dispose();
        owned.Clear();
        // Assets outlive the renderer; a later renderer must not find handles to disposed GPU objects.
        foreach (var t in uploadedTextures) t.HostHandle = null;
        foreach (var f in loadedFonts) f.HostHandle = null;
        uploadedTextures.Clear();
        loadedFonts.Clear();
        batch.Dispose();
        scissorState.Dispose();
    }
}
