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
/// Every texture and the glyph cache share one large GPU page (a texture that does not fit gets a
/// page of its own), and a clip change ends the batch only when something was drawn under the old
/// clip, so that a frame is a handful of draw calls however many sheets it draws from.
/// A frame's quads are kept and sent at its end, and the canvas target keeps its pixels between
/// frames: only the places where the quads differ from the last frame's are drawn again (a flame's
/// flicker, a die's tumble), or nothing when none do. The picture is the same as drawing it whole.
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
    private readonly List<Sprite> placedSprites = new(SpritePlaces);
    private readonly Stack<SpritePlace> sparePlaces = new(SpritePlaces);
    private readonly GlyphRuns keptRuns;
    private readonly GlyphReadier readier;
    private XnaColor[] uploadBuffer = Array.Empty<XnaColor>();
    private bool drawing;
    // The scissor rectangle of the running batch, and whether anything was drawn under it yet.
    private Rectangle batchClip;
    private bool batchHasDraws;

    // This frame's quads and the last frame's, and the pages they sample by index.
    private CanvasQuad[] quads = new CanvasQuad[BatchCapacity];
    private CanvasQuad[] lastQuads = new CanvasQuad[BatchCapacity];
    private int quadCount, lastQuadCount;
    private readonly List<Texture2D> quadPages = new(8);
    private Texture2D? lastPage;
    private int lastPageIndex;
    private readonly DirtyRegions dirty = new();
    private readonly QuadTaker glyphTaker;
    private RenderTarget2D? target;
    // Whether the target holds the last frame's quads drawn, so that drawing only what changed is enough.
    private bool targetCurrent;
    private readonly Texture clearTexel = Texture.Solid("canvas-clear", 1, 1, Color.White);
    private readonly GpuTexture clearPlace;

    /// <summary>
    /// Batches a frame may take to draw its changes in; a frame whose changes would take more (many
    /// places, each under several clips) is drawn whole, in as few as ever.
    /// </summary>
    public const int MostPartialBatches = 6;

    /// <summary>Draw every frame whole, as a check that drawing only the changes shows the same picture.</summary>
    public bool RedrawWhole { get; set; }

    /// <summary>How the last frame was sent: not at all (nothing changed), in parts, or whole.</summary>
    public CanvasRedraw LastRedraw { get; private set; }

    /// <summary>
    /// Quads a batch holds before its storage grows: more than the busiest frame draws, with the
    /// letters made ready besides, so that a frame busier than any before it allocates nothing.
    /// </summary>
    public const int BatchCapacity = 4096;

    /// <summary>The side of a shared page.</summary>
    public const int PageSize = 2048;
    /// <summary>The rows of the first page kept for textures; the glyph cache fills the rows below.</summary>
    public const int TextureRows = 1536;
    // Each texture sits in a border of copies of its edge pixels, so a sample a hair outside its
    // rectangle (scaled or flipped quads) finds the same colour, as with a texture of its own.
    private const int Gutter = 1;
    private readonly List<(Texture2D Page, ShelfPacker Packer)> pages = new();

    public SpriteBatchRenderer(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device, BatchCapacity);
        keptRuns = new GlyphRuns(device);
        readier = new GlyphReadier(device);
        glyphTaker = new QuadTaker(this);
        // Up now, not in the first frame that draws only its changes.
        clearPlace = Upload(clearTexel);
        // A lost device takes the target's pixels with it.
        device.DeviceReset += (_, _) => targetCurrent = false;
        for (int i = 0; i < SpritePlaces; i++) sparePlaces.Push(new SpritePlace());
    }

    /// <summary>Textures uploaded so far (a figure for the bench and for spotting upload loops).</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU pages textures were packed into so far.</summary>
    public int Pages => pages.Count;

    /// <summary>
    /// Starts a frame of the canvas for a target, on opaque black. The target must keep its
    /// contents (<see cref="RenderTargetUsage.PreserveContents"/>): only what changed is drawn again.
    /// </summary>
    public void BeginCanvas(RenderTarget2D target)
    {
        if (!ReferenceEquals(target, this.target)) targetCurrent = false;
        this.target = target;
        (quads, lastQuads) = (lastQuads, quads);
        lastQuadCount = quadCount;
        quadCount = 0;
        clips.Reset(target.Width, target.Height);
        keptRuns.NextFrame();
        ContinueReadying();
    }

    /// <summary>Sends the frame's quads into the target: the places that changed, or the whole canvas.</summary>
    public void EndCanvas()
    {
        var canvas = target!;
        bool whole = RedrawWhole || !targetCurrent;
        if (!whole)
        {
            dirty.Clear();
            dirty.AddChanges(lastQuads.AsSpan(0, lastQuadCount), quads.AsSpan(0, quadCount));
            if (dirty.Count == 0)
            {
                LastRedraw = CanvasRedraw.None;
                return;
            }
            // Past half the canvas, or in many pieces, drawing it whole is as quick.
            whole = dirty.Area * 2 > canvas.Width * canvas.Height || SendChanges(send: false) > MostPartialBatches;
        }
        device.SetRenderTarget(canvas);
        // Until it is drawn through, the target holds neither frame.
        targetCurrent = false;
        if (whole) SendWhole();
        else SendChanges(send: true);
        device.SetRenderTarget(null);
        targetCurrent = true;
        LastRedraw = whole ? CanvasRedraw.Whole : CanvasRedraw.Parts;
    }

    private void SendWhole()
    {
        device.Clear(XnaColor.Black);
        clips.Reset(target!.Width, target.Height);
        BeginBatch();
        for (int i = 0; i < quadCount; i++) SendQuad(in quads[i], quads[i].Clip);
        EndBatch();
    }

    // Each dirty place is cleared to black with a quad of its own and drawn again from every quad
    // that reaches into it, in the frame's order, clipped to the place. Asked only to count, this
    // sends nothing and says how many batches sending would take: one for each run of quads under
    // one scissor rectangle.
    private int SendChanges(bool send)
    {
        int clearPage = PageIndex(clearPlace.Texture);
        var clearSource = new Rectangle(clearPlace.Area.X, clearPlace.Area.Y, 1, 1);
        int batches = 0;
        var scissor = new Rectangle(-1, -1, -1, -1);
        if (send)
        {
            clips.Reset(target!.Width, target.Height);
            BeginBatch();
        }
        for (int r = 0; r < dirty.Count; r++)
        {
            var place = dirty[r];
            var clear = new CanvasQuad
            {
                Page = clearPage,
                Source = clearSource,
                Position = new Vector2(place.X, place.Y),
                Scale = new Vector2(place.Width, place.Height),
                Tint = XnaColor.Black.PackedValue,
                Clip = place,
                Covers = place,
            };
            Put(in clear, place);
            for (int i = 0; i < quadCount; i++)
            {
                ref readonly var q = ref quads[i];
                if (q.Covers.Intersects(place)) Put(in q, Rectangle.Intersect(q.Clip, place));
            }
        }
        if (send) EndBatch();
        return batches;

        void Put(in CanvasQuad q, Rectangle clip)
        {
            if (clip != scissor)
            {
                batches++;
                scissor = clip;
            }
            if (send) SendQuad(in q, clip);
        }
    }

    private void SendQuad(in CanvasQuad q, Rectangle clip)
    {
        if (clip != batchClip)
        {
            if (batchHasDraws) { EndBatch(); BeginBatch(); }
            SetScissor(clip);
        }
        batch.Draw(quadPages[q.Page], q.Position, q.Source, new XnaColor(q.Tint), 0f, Vector2.Zero, q.Scale, (SpriteEffects)q.Effects, 0f);
        batchHasDraws = true;
    }

    private void Keep(Texture2D page, Rectangle source, Vector2 position, Vector2 scale, XnaColor tint, SpriteEffects effects)
    {
        var clip = clips.Current;
        var covers = CanvasQuad.CoveredPixels(position.X, position.Y, source.Width * scale.X, source.Height * scale.Y, clip);
        if (covers.IsEmpty) return;
        if (quadCount == quads.Length)
        {
            Array.Resize(ref quads, quads.Length * 2);
            Array.Resize(ref lastQuads, quads.Length);
        }
        quads[quadCount++] = new CanvasQuad
        {
            Page = PageIndex(page),
            Source = source,
            Position = position,
            Scale = scale,
            Tint = tint.PackedValue,
            Effects = (int)effects,
            Clip = clip,
            Covers = covers,
        };
    }

    private int PageIndex(Texture2D page)
    {
        if (ReferenceEquals(page, lastPage)) return lastPageIndex;
        int index = quadPages.IndexOf(page);
        if (index < 0)
        {
            index = quadPages.Count;
            quadPages.Add(page);
        }
        lastPage = page;
        lastPageIndex = index;
        return index;
    }

    /// <summary>Takes FontStashSharp's quads for a run of text too long to keep, into the frame's quads.</summary>
    private sealed class QuadTaker(SpriteBatchRenderer owner) : FontStashSharp.Interfaces.IFontStashRenderer
    {
        GraphicsDevice FontStashSharp.Interfaces.IFontStashRenderer.GraphicsDevice => owner.device;

        void FontStashSharp.Interfaces.IFontStashRenderer.Draw(Texture2D texture, Vector2 pos, Rectangle? src, XnaColor color, float rotation, Vector2 scale, float depth) =>
            owner.Keep(texture, src ?? new Rectangle(0, 0, texture.Width, texture.Height), pos, scale, color, SpriteEffects.None);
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
        if (!Shows(source, destination, tint, out int sx0, out int sy0, out int sx1, out int sy1)) return;
        var gpu = Upload(texture);
        if (gpu.Coverage.IsClear(sx0, sy0, sx1, sy1)) return;
        Send(gpu.Texture, gpu.Area, sx0, sy0, sx1, sy1, destination, tint, flipX, flipY);
    }

    /// <summary>
    /// As <see cref="DrawTexture"/>, with what the look-ups find kept with the sprite: where its
    /// pixels sit on their page and which of its parts (the whole, the nine pieces of a framed
    /// sprite) are all clear. Drawing the hundreds of sprites of a frame then reads the sprite's
    /// own note, not the texture's handle and four corners of its coverage table each.
    /// </summary>
    public void DrawSprite(Sprite sprite, Rect source, Rect destination, Color tint, bool flipX = false, bool flipY = false)
    {
        if (!Shows(source, destination, tint, out int sx0, out int sy0, out int sx1, out int sy1)) return;
        var texture = sprite.Texture;
        if (sprite.HostHandle is not SpritePlace place || place.Owner != this || place.Version != texture.Version)
            place = Place(sprite, Upload(texture), texture.Version);
        if (place.IsClear(sx0, sy0, sx1, sy1)) return;
        Send(place.Page!, place.Area, sx0, sy0, sx1, sy1, destination, tint, flipX, flipY);
    }

    // Whether a quad can change any pixel, with its source in whole texels: a quad wholly outside
    // the clip leaves every pixel as it was and is not sent at all (panels waiting off the canvas).
    private bool Shows(Rect source, Rect destination, Color tint, out int sx0, out int sy0, out int sx1, out int sy1)
    {
        // Sources can be fractional (a partly filled bar); the nearest whole texel edge is what point sampling shows anyway.
        sx0 = RoundEdge(source.X);
        sy0 = RoundEdge(source.Y);
        sx1 = RoundEdge(source.Right);
        sy1 = RoundEdge(source.Bottom);
        if (clips.IsEmpty || tint.A == 0) return false;
        if (sx1 <= sx0 || sy1 <= sy0 || destination.Width <= 0 || destination.Height <= 0) return false;
        var clip = clips.Current;
        return !(destination.Right <= clip.Left || destination.X >= clip.Right || destination.Bottom <= clip.Top || destination.Y >= clip.Bottom);
    }

    private void Send(Texture2D page, Rectangle area, int sx0, int sy0, int sx1, int sy1, Rect destination, Color tint, bool flipX, bool flipY)
    {
        var src = new Rectangle(area.X + sx0, area.Y + sy0, sx1 - sx0, sy1 - sy0);
        var scale = new Vector2(destination.Width / src.Width, destination.Height / src.Height);
        var effects = (flipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None) | (flipY ? SpriteEffects.FlipVertically : SpriteEffects.None);
        Keep(page, src, new Vector2(destination.X, destination.Y), scale, PixelMath.Premultiply(tint), effects);
    }

    /// <summary>
    /// A sprite's place on a page as of one version of its texture's pixels, with whether each of
    /// the few texel rectangles of it drawn so far is all clear (one over texels that are all clear
    /// changes no pixel: the hollow middles of frames).
    /// </summary>
    private sealed class SpritePlace
    {
        public const int Parts = 9;

        public SpriteBatchRenderer? Owner;
        public Texture2D? Page;
        public Rectangle Area;
        public TexelCoverage? Coverage;
        public int Version;
        private PartKeys keys;
        private int count;
        // Bit i: the part keys[i] is all clear.
        private int clear;

        public void Set(SpriteBatchRenderer owner, GpuTexture gpu, int version)
        {
            Owner = owner;
            Page = gpu.Texture;
            Area = gpu.Area;
            Coverage = gpu.Coverage;
            Version = version;
            count = 0;
            clear = 0;
        }

        [System.Runtime.CompilerServices.InlineArray(Parts)]
        private struct PartKeys { private long first; }

        public bool IsClear(int x0, int y0, int x1, int y1)
        {
            long key = (long)(ushort)x0 | (long)(ushort)y0 << 16 | (long)(ushort)x1 << 32 | (long)(ushort)y1 << 48;
            for (int i = 0; i < count; i++)
                if (keys[i] == key) return (clear & 1 << i) != 0;
            bool isClear = Coverage!.IsClear(x0, y0, x1, y1);
            // Texels outside what a short holds are answered each time rather than kept.
            if (count < Parts && (uint)(x0 | y0 | x1 | y1) <= ushort.MaxValue)
            {
                keys[count] = key;
                if (isClear) clear |= 1 << count;
                count++;
            }
            return isClear;
        }
    }

    /// <summary>
    /// Places made up front for the sprites drawn: more than the game has, so that a sprite first
    /// drawn in the middle of play (a die's new face) takes one without allocating.
    /// </summary>
    public const int SpritePlaces = 2048;

    private SpritePlace Place(Sprite sprite, GpuTexture gpu, int version)
    {
        if (sprite.HostHandle is not SpritePlace place || place.Owner != this)
        {
            place = sparePlaces.Count > 0 ? sparePlaces.Pop() : new SpritePlace();
            placedSprites.Add(sprite);
            sprite.HostHandle = place;
        }
        place.Set(this, gpu, version);
        return place;
    }

    public void DrawText(Font font, float size, string text, int start, int length, float x, float top, Color color)
    {
        if (clips.IsEmpty || color.A == 0 || length <= 0) return;
        var host = FontFor(font);
        var system = host.System;
        int version = font.CharactersVersion + 1;
        if (host.QueuedVersion != version) Queue(host, font);
        int px = (int)size;
        // A size the game did not name is made ready as it is first drawn; the named ones a frame at a time.
        if ((uint)px < (uint)host.ReadyVersion.Length && host.ReadyVersion[px] != version && !host.Named[px]) MakeReady(host, system.GetFont(size), font, px, size);
        var glyphs = keptRuns.Find(system, font, size, text, start, length, out bool kept, out var bounds);
        // A kept run whose quads all fall outside the clip (a panel waiting above the canvas) changes no pixel.
        var clip = clips.Current;
        if (kept && (x + bounds.Right <= clip.Left || x + bounds.X >= clip.Right || top + bounds.Bottom <= clip.Top || top + bounds.Y >= clip.Bottom)) return;
        var tint = PixelMath.Premultiply(color);
        if (!kept) system.GetFont(size).DrawText(glyphTaker, new StringSegment(text, start, length), new Vector2(x, top), tint);
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            Keep(g.Texture, g.Source, new Vector2(x + g.Offset.X, top + g.Offset.Y), Vector2.One, tint, SpriteEffects.None);
        }
    }

    /// <summary>
    /// Runs of text with their glyph quads as FontStashSharp places them for a line box at the
    /// origin: where each glyph sits and where its pixels are on the glyph page. Drawn at (x, top)
    /// they are the quads FontStashSharp sends for that place, without its look-up of every glyph.
    /// A fixed number of runs of a fixed length is kept, all made with the renderer so that drawing
    /// never allocates; a new run takes the place of the one drawn longest ago, and a run longer
    /// than a place is drawn by FontStashSharp as before.
    /// </summary>
    private sealed class GlyphRuns(GraphicsDevice device) : FontStashSharp.Interfaces.IFontStashRenderer
    {
        public const int Runs = 192;
        public const int Length = 40;

        public readonly record struct Glyph(Texture2D Texture, Vector2 Offset, Rectangle Source);

        private readonly Glyph[] glyphs = new Glyph[Runs * Length];
        private readonly int[] counts = new int[Runs];
        private readonly long[] drawnIn = new long[Runs];
        private readonly Rect[] bounds = new Rect[Runs];
        private readonly RunKey[] keys = new RunKey[Runs];
        private readonly Dictionary<RunKey, int> places = new(Runs);
        private long frame;
        private int filling;

        GraphicsDevice FontStashSharp.Interfaces.IFontStashRenderer.GraphicsDevice => device;

        public void NextFrame() => frame++;

        /// <summary>
        /// The run's glyphs, laid out now if they were not kept, and the rectangle their quads cover
        /// from the origin; none, and not kept, for a run too long to keep.
        /// </summary>
        public ReadOnlySpan<Glyph> Find(FontSystem system, Font font, float size, string text, int start, int length, out bool kept, out Rect covered)
        {
            var key = new RunKey(font, size, text, start, length);
            if (!places.TryGetValue(key, out int at))
            {
                // A glyph quad for each character at most (a pair of surrogates makes one).
                kept = length <= Length;
                covered = default;
                if (!kept) return default;
                at = LongestUnused();
                if (keys[at].Source != null) places.Remove(keys[at]);
                keys[at] = key;
                places[key] = at;
                filling = at;
                counts[at] = 0;
                system.GetFont(size).DrawText(this, new StringSegment(text, start, length), Vector2.Zero, XnaColor.White);
                bounds[at] = Cover(glyphs.AsSpan(at * Length, counts[at]));
            }
            kept = true;
            drawnIn[at] = frame;
            covered = bounds[at];
            return glyphs.AsSpan(at * Length, counts[at]);
        }

        /// <summary>
        /// A run by its characters, wherever they sit: a line of a wrapped text is found by the
        /// stretch of its source it shows, without a string of its own.
        /// </summary>
        private readonly struct RunKey(Font font, float size, string source, int start, int length) : IEquatable<RunKey>
        {
            public readonly Font Font = font;
            public readonly float Size = size;
            public readonly string Source = source;
            public readonly int Start = start, Length = length;

            private ReadOnlySpan<char> Span => Source.AsSpan(Start, Length);

            public bool Equals(RunKey other) =>
                ReferenceEquals(Font, other.Font) && Size == other.Size && Span.SequenceEqual(other.Span);

            public override bool Equals(object? obj) => obj is RunKey other && Equals(other);

            public override int GetHashCode() => HashCode.Combine(Font, Size, string.GetHashCode(Span));
        }

        private static Rect Cover(ReadOnlySpan<Glyph> run)
        {
            if (run.Length == 0) return default;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (ref readonly var g in run)
            {
                x0 = MathF.Min(x0, g.Offset.X);
                y0 = MathF.Min(y0, g.Offset.Y);
                x1 = MathF.Max(x1, g.Offset.X + g.Source.Width);
                y1 = MathF.Max(y1, g.Offset.Y + g.Source.Height);
            }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }

        private int LongestUnused()
        {
            int oldest = 0;
            for (int i = 1; i < Runs; i++)
                if (drawnIn[i] < drawnIn[oldest]) oldest = i;
            return oldest;
        }

        void FontStashSharp.Interfaces.IFontStashRenderer.Draw(Texture2D texture, Vector2 pos, Rectangle? src, XnaColor color, float rotation, Vector2 scale, float depth)
        {
            glyphs[filling * Length + counts[filling]++] = new Glyph(texture, pos, src ?? new Rectangle(0, 0, texture.Width, texture.Height));
        }

        public void Clear()
        {
            places.Clear();
            Array.Clear(keys);
            Array.Clear(glyphs);
            Array.Clear(drawnIn);
            Array.Clear(bounds);
        }
    }

    public void PushClip(Rect rect) => clips.Push(rect);

    public void PopClip() => clips.Pop();

    // The scissor rectangle is read when the batch flushes: a quad under another clip than the
    // batch's flushes what was drawn before (see SendQuad); with nothing drawn yet it just changes.
    private void SetScissor(Rectangle clip)
    {
        batchClip = clip;
        device.ScissorRectangle = clip.Width > 0 && clip.Height > 0 ? clip : new Rectangle(0, 0, 0, 0);
    }

    private void BeginBatch()
    {
        SetScissor(clips.Current);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, scissorState);
        drawing = true;
        batchHasDraws = false;
    }

    private void EndBatch()
    {
        if (!drawing) return;
        batch.End();
        drawing = false;
    }

    private sealed class GpuTexture
    {
        /// <summary>The renderer whose page holds the pixels; its pages live as long as it does.</summary>
        public required SpriteBatchRenderer Owner { get; init; }
        public required Texture2D Texture { get; init; }
        /// <summary>Where the texture's pixels sit on its page.</summary>
        public required Rectangle Area { get; init; }
        public int Version { get; set; }
        /// <summary>Where the texture's texels are all clear, kept with the pixels on the page.</summary>
        public TexelCoverage Coverage { get; } = new();
    }

    private GpuTexture Upload(Texture texture)
    {
        if (texture.HostHandle is GpuTexture cached && cached.Owner == this)
        {
            if (cached.Version == texture.Version) return cached;
            // Quads the same as the last frame's may now show other pixels: the frame is drawn whole.
            targetCurrent = false;
            SetPixels(cached, texture);
            cached.Version = texture.Version;
            return cached;
        }
        var gpu = Place(texture);
        SetPixels(gpu, texture);
        uploadedTextures.Add(texture);
        texture.HostHandle = gpu;
        return gpu;
    }

    // A place on the newest page with room, else on a new page; a texture larger than a page gets one of its own size.
    private GpuTexture Place(Texture texture)
    {
        int w = texture.Width + 2 * Gutter, h = texture.Height + 2 * Gutter;
        if (w > PageSize || h > TextureRows)
        {
            var own = NewPage(texture.Width, texture.Height, texture.Name);
            return new GpuTexture { Owner = this, Texture = own, Area = new Rectangle(0, 0, texture.Width, texture.Height), Version = texture.Version };
        }
        for (int attempt = 0; ; attempt++)
        {
            if (pages.Count > 0 && pages[^1].Packer.Place(w, h) is { } at)
                return new GpuTexture { Owner = this, Texture = pages[^1].Page, Area = new Rectangle(at.X + Gutter, at.Y + Gutter, texture.Width, texture.Height), Version = texture.Version };
            if (attempt > 0) throw new InvalidOperationException($"Texture {texture.Name} does not fit on an empty page.");
            // The first page shares its lower rows with the glyph cache; later pages hold textures only.
            var page = NewPage(PageSize, PageSize, "page" + pages.Count);
            pages.Add((page, new ShelfPacker(PageSize, pages.Count == 0 ? TextureRows : PageSize)));
        }
    }

    private Texture2D NewPage(int width, int height, string name)
    {
        var page = new Texture2D(device, width, height, false, SurfaceFormat.Color) { Name = name };
        owned.Add(page);
        return page;
    }

    private void SetPixels(GpuTexture gpu, Texture texture)
    {
        int w = texture.Width, h = texture.Height;
        bool ownPage = gpu.Area.X == 0 && gpu.Area.Y == 0 && gpu.Texture.Width == w && gpu.Texture.Height == h;
        int g = ownPage ? 0 : Gutter;
        int gw = w + 2 * g, gh = h + 2 * g;
        if (uploadBuffer.Length < gw * gh) uploadBuffer = new XnaColor[Math.Max(gw * gh, uploadBuffer.Length * 2)];
        var pixels = texture.Pixels;
        for (int y = 0; y < h; y++)
            PixelMath.Premultiply(pixels.AsSpan(y * w * 4, w * 4), uploadBuffer.AsSpan((y + g) * gw + g, w));
        if (g > 0)
        {
            // The border: the edge columns copied out sideways, then the edge rows (corners included) up and down.
            for (int y = g; y < h + g; y++)
            {
                uploadBuffer[y * gw] = uploadBuffer[y * gw + 1];
                uploadBuffer[y * gw + gw - 1] = uploadBuffer[y * gw + gw - 2];
            }
            Array.Copy(uploadBuffer, gw, uploadBuffer, 0, gw);
            Array.Copy(uploadBuffer, (gh - 2) * gw, uploadBuffer, (gh - 1) * gw, gw);
        }
        gpu.Texture.SetData(0, new Rectangle(gpu.Area.X - g, gpu.Area.Y - g, gw, gh), uploadBuffer, 0, gw * gh);
        gpu.Coverage.Count(pixels, w, h);
        Uploads++;
    }

    /// <summary>Takes FontStashSharp's quads for text that is only being made ready, and draws none.</summary>
    private sealed class GlyphReadier(GraphicsDevice device) : FontStashSharp.Interfaces.IFontStashRenderer
    {
        GraphicsDevice FontStashSharp.Interfaces.IFontStashRenderer.GraphicsDevice => device;

        void FontStashSharp.Interfaces.IFontStashRenderer.Draw(Texture2D texture, Vector2 pos, Rectangle? src, XnaColor color, float rotation, Vector2 scale, float depth) { }
    }

    /// <summary>A font's rasteriser and, by pixel size, which version of its characters is in the glyph cache (0: none).</summary>
    private sealed class HostFont(FontSystem system)
    {
        public readonly FontSystem System = system;
        public readonly int[] ReadyVersion = new int[256];
        /// <summary>The sizes the game named for its texts, by pixel size, as of <see cref="QueuedVersion"/>.</summary>
        public readonly bool[] Named = new bool[256];
        /// <summary>The version of the characters whose named sizes are being made ready; the next of them.</summary>
        public int QueuedVersion, NextSize;
    }

    // The font's named sizes are made ready one a frame from the next frame on: all of them at once
    // took some 40 ms of the scene's first frame.
    private static void Queue(HostFont host, Font font)
    {
        host.QueuedVersion = font.CharactersVersion + 1;
        host.NextSize = 0;
        Array.Clear(host.Named);
        foreach (float size in font.ReadySizes)
            if ((uint)(int)size < (uint)host.Named.Length) host.Named[(int)size] = true;
    }

    private void ContinueReadying()
    {
        foreach (var font in loadedFonts)
        {
            if (font.HostHandle is not HostFont host || host.QueuedVersion != font.CharactersVersion + 1) continue;
            var sizes = font.ReadySizes;
            while (host.NextSize < sizes.Count)
            {
                float size = sizes[host.NextSize++];
                int px = (int)size;
                if ((uint)px >= (uint)host.ReadyVersion.Length || host.ReadyVersion[px] == host.QueuedVersion) continue;
                MakeReady(host, host.System.GetFont(size), font, px, size);
                break;
            }
        }
    }

    // Puts every character the game may show at this size into the glyph cache now, laid out with
    // no quad drawn, so that the letters of a line first shown in the middle of play are ready.
    private void MakeReady(HostFont host, DynamicSpriteFont face, Font font, int px, float size)
    {
        host.ReadyVersion[px] = font.CharactersVersion + 1;
        var characters = font.Characters;
        if (characters.Length == 0) return;
        face.DrawText(readier, characters, Vector2.Zero, XnaColor.White);
        // The engine measures with the same font: its advances at this size are kept now as well.
        font.Measure(characters, size);
    }

    private HostFont FontFor(Font font)
    {
        if (font.HostHandle is HostFont known) return known;
        var system = new FontSystem(new FontSystemSettings
        {
            // Whole-pixel glyphs: no padding blur, no supersampling, so Unifont's squares stay squares.
            FontResolutionFactor = 1,
            KernelWidth = 0,
            KernelHeight = 0,
            PremultiplyAlpha = true,
            // Glyphs go into the rows of the first page below its textures, so text and sprites share batches.
            ExistingTexture = FirstPage(),
            ExistingTextureUsedSpace = new Rectangle(0, 0, PageSize, TextureRows),
        });
        // The engine lays text out with plain advances; without kerning the rasteriser keeps no
        // table of letter pairs, which grew (and allocated) with every new pair drawn.
        system.UseKernings = false;
        system.AddFont(font.Bytes);
        owned.Add(system);
        loadedFonts.Add(font);
        var host = new HostFont(system);
        font.HostHandle = host;
        return host;
    }

    private Texture2D FirstPage()
    {
        if (pages.Count == 0) pages.Add((NewPage(PageSize, PageSize, "page0"), new ShelfPacker(PageSize, TextureRows)));
        return pages[0].Page;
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
        foreach (var sprite in placedSprites) sprite.HostHandle = null;
        placedSprites.Clear();
        uploadedTextures.Clear();
        loadedFonts.Clear();
        keptRuns.Clear();
        pages.Clear();
        batch.Dispose();
        scissorState.Dispose();
    }
}

/// <summary>How a frame of the canvas was sent to its target.</summary>
public enum CanvasRedraw
{
    /// <summary>The quads were the last frame's: the target already showed them.</summary>
    None,
    /// <summary>Only the places where the quads changed were drawn again.</summary>
    Parts,
    Whole,
}
