using System.Numerics;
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
/// Draws the widget layer over the scene in one premultiplied pass, in draw order: images as quads
/// of the sprite atlas (one texture, so runs of images batch into one draw call), texts as the
/// quads of their composed textures. Nothing is allocated per frame once the lists have grown.
/// </summary>
internal sealed unsafe class WidgetRenderer : IDisposable
{
    private readonly TextRenderer text;
    private readonly SpriteAtlas atlas = SpriteAtlas.Shared;
    private readonly List<WidgetQuad> quads = [];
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
        // Draw any new pictures into the atlas first, so the upload below carries them.
        foreach (var e in entries)
        {
            if (e.Graphic is Image { Sprite: Sprite sprite } && !sprite.Sliced)
            {
                atlas.Region(sprite);
            }
        }
        if (uploadedVersion == atlas.Version)
        {
            return;
        }
        if (texture.Id != 0)
        {
            Rl.UnloadTexture(texture);
        }
        fixed (byte* pixels = atlas.Pixels)
        {
            var image = new RlImage
            {
                Data = pixels,
                Width = SpriteAtlas.Size,
                Height = SpriteAtlas.Size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Rl.LoadTextureFromImage(image);
        }
        Rl.GenTextureMipmaps(ref texture);
        Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
        uploadedVersion = atlas.Version;
    }

    public void Draw(List<WidgetEntry> entries, PixelRect area)
    {
        ImagesDrawn = 0;
        TextsDrawn = 0;
        if (entries.Count == 0)
        {
            return;
        }
        var (pixelsPerUnit, _) = CanvasSpace.Fit(area.Width, area.Height);
        var origin = new Vector2(area.X, area.Y);
        Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Mirrored widgets wind their quads the other way; none of them should vanish.
        Rlgl.DisableBackfaceCulling();
        foreach (var e in entries)
        {
            if (e.Alpha <= 0f || e.Graphic == null)
            {
                continue;
            }
            var tint = e.Graphic.TintSource is Button b && b.TargetGraphic == e.Graphic ? b.CurrentTint : Color.White;
            var color = e.Graphic.Color * tint;
            color = color with { A = color.A * e.Alpha };
            if (e.Graphic is Image image)
            {
                var scale = Vector2.Abs(e.Frame.Scale);
                quads.Clear();
                ImageGeometry.Build(image, Offset(e.ScreenRect, origin), color, pixelsPerUnit * MathF.Min(scale.X, scale.Y), atlas, quads);
                foreach (var q in quads)
                {
                    WidgetQuads.Emit(texture.Id, q);
                }
                ImagesDrawn++;
            }
            else if (e.Graphic is Text label)
            {
                var local = new Rect(-e.Frame.Size.X * e.Frame.Pivot.X, -e.Frame.Size.Y * e.Frame.Pivot.Y, e.Frame.Size.X, e.Frame.Size.Y);
                var canvasPoint = e.Frame.ToCanvas(Text.AnchorPoint(label.Alignment, local));
                var point = origin + WidgetSpace.ToScreen(canvasPoint, area.Width, area.Height);
                if (text.DrawComposed(label, point, Vector2.Abs(e.Frame.Scale), color, color.A))
                {
                    TextsDrawn++;
                }
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rl.EndBlendMode();
    }

    public void Dispose()
    {
        if (texture.Id != 0)
        {
            Rl.UnloadTexture(texture);
            texture = default;
        }
    }

    private static Rect Offset(Rect r, Vector2 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);
}

/// <summary>Textured quads through rlgl's batch: consecutive quads of one texture become one draw call.</summary>
internal static class WidgetQuads
{
    private const int Quads = 0x0007;

    public static void Emit(uint textureId, in WidgetQuad q)
    {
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

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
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
