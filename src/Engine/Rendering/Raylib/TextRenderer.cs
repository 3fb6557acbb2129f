using System.Numerics;
using System.Text;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Tuyul.Engine.RaylibBackend;

/// <summary>
/// Draws text labels with one large font (loaded at 128 px with mipmaps and trilinear filtering, so
/// it stays smooth at any size), with a thick outline of 16 offset copies and a drop shadow.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    public const int LoadSize = 128;
    private const int OutlineCopies = 16;
    private const int ShadowCopies = 8;
    private const int MaxStackLines = 32;

    private static readonly Vector2[] OutlineRing = Ring(OutlineCopies);
    private static readonly Vector2[] ShadowRing = Ring(ShadowCopies);
    private readonly List<TextLabel> sorted = [];
    private readonly bool ownsFont;
    private readonly float spacingPerSize;

    public TextRenderer()
    {
        FontPath = FontLocator.Find();
        if (FontPath != null)
        {
            var codepoints = Codepoints();
            var font = Rl.LoadFontEx(FontPath, LoadSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.Texture.Id != Rl.GetFontDefault().Texture.Id && font.GlyphCount > 0)
            {
                Rl.GenTextureMipmaps(ref font.Texture);
                Rl.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                Font = font;
                ownsFont = true;
            }
            else
            {
                Log.Warning($"Font {FontPath} could not be loaded; using the built-in font.");
                FontPath = null;
            }
        }
        if (!ownsFont)
        {
            Font = Rl.GetFontDefault();
            // The built-in bitmap font needs a gap between letters; vector fonts carry their own.
            spacingPerSize = 0.1f;
        }
    }

    /// <summary>The font file in use, or null for raylib's built-in font.</summary>
    public string? FontPath { get; }

    public RlFont Font { get; }

    /// <summary>Text draw commands issued in the last frame (each is batched; not a draw call each).</summary>
    public int TextDraws { get; private set; }

    /// <summary>Draws every live label into the game area, lowest order first.</summary>
    public void DrawLabels(PixelRect area)
    {
        TextDraws = 0;
        sorted.Clear();
        sorted.AddRange(LiveList<TextLabel>.All);
        if (sorted.Count == 0)
        {
            return;
        }
        sorted.Sort(LabelOrder.Instance);
        var (scale, offset) = CanvasSpace.Fit(area.Width, area.Height);
        var origin = new Vector2(area.X, area.Y) + offset;
        foreach (var label in sorted)
        {
            DrawLabel(label, origin, scale);
        }
    }

    public void Dispose()
    {
        if (ownsFont)
        {
            Rl.UnloadFont(Font);
        }
    }

    private void DrawLabel(TextLabel label, Vector2 origin, float scale)
    {
        if (label.Text.Length == 0 || label.FontSize <= 0 || label.Color.A <= 0)
        {
            return;
        }
        var cache = Prepare(label);
        int lines = cache.Lines.Length;
        Span<float> widths = lines <= MaxStackLines ? stackalloc float[lines] : new float[lines];
        Span<Vector2> places = lines <= MaxStackLines ? stackalloc Vector2[lines] : new Vector2[lines];
        float perBase = label.FontSize / Font.BaseSize;
        for (int i = 0; i < lines; i++)
        {
            widths[i] = cache.BaseWidths[i] * perBase;
        }
        TextLayout.PlaceLines(label.Alignment, label.Position, widths, label.FontSize, label.FontSize * label.LineSpacing, places);
        float size = label.FontSize * scale;
        float spacing = size * spacingPerSize;
        float outline = label.OutlineWidth * scale;
        var shadowOffset = label.ShadowOffset * scale;
        bool shadow = shadowOffset != Vector2.Zero && label.ShadowColor.A > 0;
        var main = ToRaylib(label.Color);
        var outlineColor = ToRaylib(label.OutlineColor);
        var shadowColor = ToRaylib(label.ShadowColor);
        for (int i = 0; i < lines; i++)
        {
            fixed (byte* text = cache.Lines[i])
            {
                // Whole pixels keep the glyph edges sharp.
                var at = Round(origin + places[i] * scale);
                if (shadow)
                {
                    var s = at + shadowOffset;
                    if (outline >= 0.5f)
                    {
                        foreach (var d in ShadowRing)
                        {
                            Draw(text, Round(s + d * outline), size, spacing, shadowColor);
                        }
                    }
                    else
                    {
                        Draw(text, Round(s), size, spacing, shadowColor);
                    }
                }
                if (outline >= 0.5f && label.OutlineColor.A > 0)
                {
                    foreach (var d in OutlineRing)
                    {
                        Draw(text, Round(at + d * outline), size, spacing, outlineColor);
                    }
                }
                Draw(text, at, size, spacing, main);
            }
        }
    }

    private void Draw(byte* text, Vector2 at, float size, float spacing, RlColor color)
    {
        Rl.DrawTextEx(Font, (sbyte*)text, at, size, spacing, color);
        TextDraws++;
    }

    /// <summary>The label's lines as zero-ended UTF-8 and their widths at the font's own size, kept until the text changes.</summary>
    private LabelCache Prepare(TextLabel label)
    {
        if (label.RenderCache is LabelCache cached && ReferenceEquals(cached.Text, label.Text) && cached.Font == Font.Texture.Id)
        {
            return cached;
        }
        var parts = label.Text.Split('\n');
        var cache = new LabelCache(label.Text, Font.Texture.Id, new byte[parts.Length][], new float[parts.Length]);
        for (int i = 0; i < parts.Length; i++)
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(parts[i]) + 1];
            Encoding.UTF8.GetBytes(parts[i], bytes);
            cache.Lines[i] = bytes;
            fixed (byte* p = bytes)
            {
                cache.BaseWidths[i] = Rl.MeasureTextEx(Font, (sbyte*)p, Font.BaseSize, Font.BaseSize * spacingPerSize).X;
            }
        }
        label.RenderCache = cache;
        return cache;
    }

    private static RlColor ToRaylib(Color c) =>
        new((byte)Math.Clamp((int)(c.R * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255 + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.B * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255 + 0.5f), 0, 255));

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    private static Vector2[] Ring(int count)
    {
        var ring = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return ring;
    }

    /// <summary>Printable ASCII, Latin-1 and the typographic marks a game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2665]);
        return list.ToArray();
    }

    private sealed record LabelCache(string Text, uint Font, byte[][] Lines, float[] BaseWidths);

    private sealed class LabelOrder : IComparer<TextLabel>
    {
        public static readonly LabelOrder Instance = new();

        public int Compare(TextLabel? a, TextLabel? b)
        {
            int order = a!.SortOrder.CompareTo(b!.SortOrder);
            return order != 0 ? order : a.CreationOrder.CompareTo(b.CreationOrder);
        }
    }
}
