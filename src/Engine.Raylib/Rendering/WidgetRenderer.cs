using System.Numerics;
using System.Runtime.InteropServices;
using BlendMode = Raylib_cs.BlendMode;
using PixelFormat = Raylib_cs.PixelFormat;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;
using Rlgl = Raylib_cs.Rlgl;
using Texture2D = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the widget layer over the scene in one premultiplied pass: images as quads of the sprite
/// atlas, texts as quads of the pages of composed texts, reordered where nothing overlaps
/// so that each texture's quads go in as few draw calls as the overlaps allow. Nothing is
/// allocated per frame once the lists have grown.
/// </summary>
internal sealed unsafe class WidgetRenderer : IDisposable
{
    private readonly TextRenderer text;
    private readonly SpriteAtlas atlas = SpriteAtlas.Shared;
    private static readonly Comparison<Drawable> DrawableOrder = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Texture != b.Texture ? a.Texture.CompareTo(b.Texture) : a.Entry.CompareTo(b.Entry);

    private readonly List<WidgetQuad> quads = [];
    private readonly List<Drawable> drawables = [];
    private readonly Dictionary<StreamingTexture, Streamed> streamed = [];
    private readonly List<StreamingTexture> unused = [];
    private int prepares;
    private Texture2D texture;
    private int uploadedVersion;

    public WidgetRenderer(TextRenderer text)
    {
        this.text = text;
    }

    public int ImagesDrawn { get; private set; }

    public int TextsDrawn { get; private set; }

    /// <summary>Brings the atlas texture up to date; outside any scissor or texture mode.</summary>
    public void Prepare(List<WidgetEntry> entries)
    {
        prepares++;
        // Draw any new pictures into the atlas first, so the upload below carries them.
        foreach (var e in entries)
        {
            if (e.Graphic is Image { Texture: StreamingTexture picture })
            {
                Upload(picture);
            }
            else if (e.Graphic is Image { Sprite: Sprite sprite } && !sprite.Sliced)
            {
                atlas.Region(sprite);
            }
        }
        ReleaseUnused();
        if (uploadedVersion == atlas.Version)
        {
            return;
        }
        byte[] levels;
        int version;
        lock (atlas.Gate)
        {
            version = atlas.Version;
            // Made here rather than by the GPU, which takes ten times as long under Mesa's software rasteriser.
            levels = MipChain.Build(atlas.Pixels, SpriteAtlas.Size, SpriteAtlas.Size, 4);
        }
        if (texture.Id != 0)
        {
            Rl.UnloadTexture(texture);
        }
        int count = MipChain.LevelCount(SpriteAtlas.Size, SpriteAtlas.Size);
        fixed (byte* pixels = levels)
        {
            uint id = Rlgl.LoadTexture(pixels, SpriteAtlas.Size, SpriteAtlas.Size, PixelFormat.UncompressedR8G8B8A8, count);
            texture = new Texture2D { Id = id, Width = SpriteAtlas.Size, Height = SpriteAtlas.Size, Mipmaps = count, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
        uploadedVersion = version;
    }

    public void Draw(List<WidgetEntry> entries, PixelRect area)
    {
        ImagesDrawn = 0;
        TextsDrawn = 0;
        Collect(entries, area);
        if (drawables.Count == 0)
        {
            return;
        }
        Batch();
        var (pixelsPerUnit, _) = CanvasSpace.Fit(area.Width, area.Height);
        Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Mirrored widgets wind their quads the other way; none of them should vanish.
        Rlgl.DisableBackfaceCulling();
        foreach (var d in drawables)
        {
            var e = entries[d.Entry];
            if (e.Graphic is Image { Texture: StreamingTexture picture } && streamed.TryGetValue(picture, out var gpu))
            {
                var bounds = d.Bounds;
                if (((Image)e.Graphic).PreserveAspect)
                {
                    bounds = ImageGeometry.Fit(bounds, (float)picture.Width / picture.Height);
                }
                WidgetQuads.Rectangle(gpu.Texture.Id, bounds.Min, bounds.Size, Vector2.Zero, Vector2.One, ImageGeometry.Premultiply(d.Color));
                ImagesDrawn++;
            }
            else if (e.Graphic is Image image)
            {
                var scale = Vector2.Abs(e.Frame.Scale);
                quads.Clear();
                ImageGeometry.Build(image, d.Bounds, d.Color, pixelsPerUnit * MathF.Min(scale.X, scale.Y), atlas, quads);
                foreach (var q in quads)
                {
                    WidgetQuads.Emit(texture.Id, q);
                }
                ImagesDrawn++;
            }
            else if (e.Graphic is Text label && text.DrawComposed(label, d.Point, Vector2.Abs(e.Frame.Scale), d.Color, d.Color.A))
            {
                TextsDrawn++;
            }
        }
        // The batch is drawn with the state at its flush: flush before culling comes back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rl.EndBlendMode();
    }

    /// <summary>What each visible widget draws: its colour, texture and window-pixel bounds, in draw order.</summary>
    private void Collect(List<WidgetEntry> entries, PixelRect area)
    {
        drawables.Clear();
        var origin = new Vector2(area.X, area.Y);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Alpha <= 0f || e.Graphic == null)
            {
                continue;
            }
            var tint = e.Graphic.TintSource is Button b && b.TargetGraphic == e.Graphic ? b.CurrentTint : Color.White;
            var color = e.Graphic.Color * tint;
            color = color with { A = color.A * e.Alpha };
            if (color.A <= 0f)
            {
                continue;
            }
            if (e.Graphic is Image image)
            {
                var r = e.ScreenRect;
                drawables.Add(new Drawable { Entry = i, Texture = image.Texture?.Key ?? 0, Bounds = new Rect(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height), Color = color });
            }
            else if (e.Graphic is Text label)
            {
                var local = new Rect(-e.Frame.Size.X * e.Frame.Pivot.X, -e.Frame.Size.Y * e.Frame.Pivot.Y, e.Frame.Size.X, e.Frame.Size.Y);
                var canvasPoint = e.Frame.ToCanvas(Text.AnchorPoint(label.Alignment, local));
                var point = origin + WidgetSpace.ToScreen(canvasPoint, area.Width, area.Height);
                if (text.TryGetBounds(label, point, Vector2.Abs(e.Frame.Scale), out var bounds, out int page))
                {
                    drawables.Add(new Drawable { Entry = i, Texture = page, Bounds = bounds, Color = color, Point = point });
                }
            }
        }
    }

    /// <summary>
    /// Lets pictures of one texture go together when nothing of the other texture lies between
    /// them: each is given the lowest depth above everything earlier it overlaps (one higher than
    /// an overlapped one of the other texture), then they are drawn by depth, texture and original
    /// order. Overlapping widgets keep their order; the number of texture changes (and so of draw
    /// calls) drops to the number of depth layers.
    /// </summary>
    private void Batch()
    {
        var list = CollectionsMarshal.AsSpan(drawables);
        for (int i = 0; i < list.Length; i++)
        {
            int depth = 0;
            for (int j = 0; j < i; j++)
            {
                if (Overlap(list[i].Bounds, list[j].Bounds))
                {
                    depth = Math.Max(depth, list[j].Depth + (list[j].Texture == list[i].Texture ? 0 : 1));
                }
            }
            list[i].Depth = depth;
        }
        drawables.Sort(DrawableOrder);
    }

    /// <summary>Hands a frame capture the textures its quads may sample: the atlas with its levels, the changing pictures and the text pages.</summary>
    public void DescribeTextures(FrameCapture capture)
    {
        if (texture.Id != 0)
        {
            capture.Texture(texture.Id, texture.Width, texture.Height, texture.Mipmaps, TextureFilter.Trilinear, () =>
            {
                lock (atlas.Gate)
                {
                    return MipChain.Build(atlas.Pixels, SpriteAtlas.Size, SpriteAtlas.Size, 4);
                }
            });
        }
        foreach (var (picture, gpu) in streamed)
        {
            capture.Texture(gpu.Texture.Id, picture.Width, picture.Height, 1, TextureFilter.Bilinear, () => picture.Pixels.ToArray());
        }
        foreach (var page in text.PageTextures)
        {
            capture.Texture(page.Id, page.Width, page.Height, 1, TextureFilter.Bilinear, () => FrameCapture.ReadBack(page));
        }
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    public void Dispose()
    {
        if (texture.Id != 0)
        {
            Rl.UnloadTexture(texture);
            texture = default;
        }
        foreach (var gpu in streamed.Values)
        {
            Rl.UnloadTexture(gpu.Texture);
        }
        streamed.Clear();
    }

    /// <summary>Creates the GPU copy of a changing picture, or refreshes it when its pixels moved on.</summary>
    private void Upload(StreamingTexture picture)
    {
        if (streamed.TryGetValue(picture, out var gpu))
        {
            if (gpu.Version != picture.Version)
            {
                fixed (byte* pixels = picture.Pixels)
                {
                    Rl.UpdateTexture(gpu.Texture, pixels);
                }
            }
        }
        else
        {
            fixed (byte* pixels = picture.Pixels)
            {
                var image = new RlImage
                {
                    Data = pixels,
                    Width = picture.Width,
                    Height = picture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu.Texture = Rl.LoadTextureFromImage(image);
            }
            Rl.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
        }
        gpu.Version = picture.Version;
        gpu.LastUsed = prepares;
        streamed[picture] = gpu;
    }

    /// <summary>Frees the GPU copies of pictures nobody has drawn for a few seconds (a hidden video panel).</summary>
    private void ReleaseUnused()
    {
        const int keepFrames = 120;
        if (streamed.Count == 0)
        {
            return;
        }
        unused.Clear();
        foreach (var (picture, gpu) in streamed)
        {
            if (prepares - gpu.LastUsed > keepFrames)
            {
                unused.Add(picture);
            }
        }
        foreach (var picture in unused)
        {
            Rl.UnloadTexture(streamed[picture].Texture);
            streamed.Remove(picture);
        }
    }

    private struct Streamed
    {
        public Texture2D Texture;
        public int Version;
        public int LastUsed;
    }

    private struct Drawable
    {
        public int Entry;

        /// <summary>0: the sprite atlas; below: a page of composed texts; above: a streaming texture's key.</summary>
        public int Texture;
        public Rect Bounds;
        public int Depth;
        public Color Color;

        /// <summary>A text's aligned point in window pixels.</summary>
        public Vector2 Point;
    }
}

/// <summary>Textured quads through rlgl's batch: consecutive quads of one texture become one draw call.</summary>
internal static class WidgetQuads
{
    private const int Quads = 0x0007;

    public static void Emit(uint textureId, in WidgetQuad q)
    {
        FrameCapture.Active?.Quad(textureId, q);
        // Flushes first if the batch has no room left for four more corners.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(Quads);
        Rlgl.Normal3f(0, 0, 1);
        Corner(q.C0, q.T0, q.P0);
        Corner(q.C1, q.T1, q.P1);
        Corner(q.C2, q.T2, q.P2);
        Corner(q.C3, q.T3, q.P3);
        Rlgl.End();
    }

    /// <summary>An axis-aligned rectangle of a texture, colour premultiplied.</summary>
    public static void Rectangle(uint textureId, Vector2 topLeft, Vector2 size, Vector2 uvTopLeft, Vector2 uvBottomRight, Color color)
    {
        var br = topLeft + size;
        Emit(textureId, new WidgetQuad
        {
            P0 = topLeft,
            P1 = new Vector2(topLeft.X, br.Y),
            P2 = br,
            P3 = new Vector2(br.X, topLeft.Y),
            T0 = uvTopLeft,
            T1 = new Vector2(uvTopLeft.X, uvBottomRight.Y),
            T2 = uvBottomRight,
            T3 = new Vector2(uvBottomRight.X, uvTopLeft.Y),
            C0 = color,
            C1 = color,
            C2 = color,
            C3 = color,
        });
    }

    private static void Corner(Color c, Vector2 uv, Vector2 p)
    {
        Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    internal static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>Widths from the loaded font's glyph advances, the way raylib measures a line, without allocating.</summary>
internal sealed unsafe class RaylibTextMeasurer(RlFont font, float spacingPerSize) : ITextMeasurer
{
    public float LineWidth(ReadOnlySpan<char> line, float fontSize)
    {
        if (line.IsEmpty || font.BaseSize <= 0)
        {
            return 0f;
        }
        float width = 0f;
        int glyphs = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int codepoint = line[i];
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
            {
                codepoint = char.ConvertToUtf32(line[i], line[i + 1]);
                i++;
            }
            int index = Rl.GetGlyphIndex(font, codepoint);
            var glyph = font.Glyphs[index];
            width += glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width + glyph.OffsetX;
            glyphs++;
        }
        float scale = fontSize / font.BaseSize;
        return width * scale + (glyphs - 1) * fontSize * spacingPerSize;
    }
}
