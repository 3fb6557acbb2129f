using System.Numerics;
using System.Text;
using BlendMode = Raylib_cs.BlendMode;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RenderTexture = Raylib_cs.RenderTexture2D;
using Rlgl = Raylib_cs.Rlgl;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws text labels and text widgets with one large font (loaded at 128 px with mipmaps and
/// trilinear filtering, so it stays smooth at any size), a thick outline of 16 offset copies and a
/// drop shadow. A text is composed once into a rectangle of one shared texture and then drawn as
/// two quads per frame: its 25 copies of every glyph cost about 1.5 ms a frame here for a title,
/// the quads almost nothing, and sharing one texture lets every text go in one draw call (a change
/// of texture costs about 60 µs a draw under Mesa's software rasteriser). The rectangle holds two
/// layers, shadow and outline above, the letters in white below, so that the text's colour and
/// alpha are applied when drawing and changing them composes nothing.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    public const int LoadSize = 128;
    private const int OutlineCopies = 16;
    private const int ShadowCopies = 8;
    private const int MaxStackLines = 32;

    /// <summary>Side of the shared texture of composed texts.</summary>
    public const int AtlasSize = 2048;

    /// <summary>Frames a label may go undrawn before its texture is freed.</summary>
    private const int IdleFrames = 120;

    // OpenGL blend factors and equation.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    // Kept once: sorting through an IComparer would wrap it in a new delegate every frame.
    private static readonly Comparison<TextLabel> LabelOrder = static (a, b) =>
    {
        int order = a.SortOrder.CompareTo(b.SortOrder);
        return order != 0 ? order : a.CreationOrder.CompareTo(b.CreationOrder);
    };

    private static readonly Vector2[] OutlineRing = Ring(OutlineCopies);
    private static readonly Vector2[] ShadowRing = Ring(ShadowCopies);
    private readonly List<TextLabel> sorted = [];
    private readonly Dictionary<Component, LabelCache> caches = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> stale = [];
    private readonly bool ownsFont;
    private readonly float spacingPerSize;
    private readonly ShelfAllocator shelves = new(AtlasSize, AtlasSize);
    private RenderTexture atlas;
    private long frame;
    private ITextMeasurer? measurer;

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

    /// <summary>Measures lines in this font, as the composer lays them out.</summary>
    public ITextMeasurer Measurer => measurer ??= new RaylibTextMeasurer(Font, spacingPerSize);

    /// <summary>The font file in use, or null for raylib's built-in font.</summary>
    public string? FontPath { get; }

    public RlFont Font { get; }

    /// <summary>Labels drawn in the last frame.</summary>
    public int LabelsDrawn { get; private set; }

    /// <summary>Labels whose texture was composed afresh in the last frame.</summary>
    public int LabelsComposed { get; private set; }

    /// <summary>
    /// Brings every live label's texture up to date. Runs before the frame's scissor is set, as a
    /// scissor would clip the drawing into the label textures too.
    /// </summary>
    public void Prepare(PixelRect area, List<WidgetEntry> widgets)
    {
        frame++;
        LabelsComposed = 0;
        sorted.Clear();
        sorted.AddRange(LiveList<TextLabel>.All);
        sorted.Sort(LabelOrder);
        var (scale, _) = CanvasSpace.Fit(area.Width, area.Height);
        foreach (var label in sorted)
        {
            if (Visible(label))
            {
                Compose(label, LabelSpec(label), scale);
            }
        }
        foreach (var entry in widgets)
        {
            if (entry.Graphic is Text text && entry.Alpha > 0f && text.Color.A > 0f)
            {
                var spec = WidgetSpec(text);
                if (spec.Text.Length > 0 && spec.FontSize > 0)
                {
                    Compose(text, spec, scale);
                }
            }
        }
        ReleaseIdle();
    }

    /// <summary>Draws every live label into the game area, lowest order first.</summary>
    public void Draw(PixelRect area)
    {
        LabelsDrawn = 0;
        var (scale, offset) = CanvasSpace.Fit(area.Width, area.Height);
        var origin = new Vector2(area.X, area.Y) + offset;
        // The textures hold premultiplied colour (see Compose).
        Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var label in sorted)
        {
            if (Visible(label) && DrawComposed(label, origin + label.Position * scale, Vector2.One, label.Color, label.Color.A))
            {
                LabelsDrawn++;
            }
        }
        Rl.EndBlendMode();
    }

    /// <summary>
    /// Draws the composed texture of a label or text widget whose point (the one its alignment
    /// names) lies at <paramref name="point"/> in window pixels, scaled about that point, the letters
    /// in <paramref name="fill"/> and the outline and shadow at <paramref name="decorationAlpha"/>.
    /// Runs inside a premultiplied blend; false when there is nothing composed to draw.
    /// </summary>
    public bool DrawComposed(Component key, Vector2 point, Vector2 scale, Color fill, float decorationAlpha)
    {
        if (!caches.TryGetValue(key, out var cache) || !cache.HasSlot)
        {
            return false;
        }
        cache.LastDrawn = frame;
        var slot = cache.Slot;
        float w = slot.Width, h = slot.Height * 0.5f;
        var topLeft = point + cache.TargetOffset * scale;
        // Whole pixels keep the glyph edges sharp when drawn at their own size.
        if (scale == Vector2.One)
        {
            topLeft = Round(topLeft);
        }
        var size = new Vector2(w, h) * scale;
        float a = Math.Clamp(decorationAlpha, 0f, 1f);
        // Render textures are stored bottom up: a row's v counts from the bottom.
        const float texel = 1f / AtlasSize;
        float u0 = slot.X * texel, u1 = (slot.X + w) * texel;
        float top = 1f - slot.Y * texel, middle = 1f - (slot.Y + h) * texel, bottom = 1f - (slot.Y + 2f * h) * texel;
        if (a > 0f)
        {
            WidgetQuads.Rectangle(atlas.Texture.Id, topLeft, size, new Vector2(u0, top), new Vector2(u1, middle), new Color(a, a, a, a));
        }
        if (fill.A > 0f)
        {
            WidgetQuads.Rectangle(atlas.Texture.Id, topLeft, size, new Vector2(u0, middle), new Vector2(u1, bottom), ImageGeometry.Premultiply(fill));
        }
        return true;
    }

    /// <summary>The window-pixel rectangle <see cref="DrawComposed"/> would cover, for batching.</summary>
    public bool TryGetBounds(Component key, Vector2 point, Vector2 scale, out Rect bounds)
    {
        bounds = default;
        if (!caches.TryGetValue(key, out var cache) || !cache.HasSlot)
        {
            return false;
        }
        var topLeft = point + cache.TargetOffset * scale;
        bounds = new Rect(topLeft.X, topLeft.Y, cache.Slot.Width * scale.X, cache.Slot.Height * 0.5f * scale.Y);
        return true;
    }

    /// <summary>The shared texture of composed texts.</summary>
    public uint AtlasTextureId => atlas.Texture.Id;

    public void Dispose()
    {
        caches.Clear();
        if (atlas.Id != 0)
        {
            Rl.UnloadRenderTexture(atlas);
            atlas = default;
        }
        if (ownsFont)
        {
            Rl.UnloadFont(Font);
        }
    }

    private static bool Visible(TextLabel label) => label.Text.Length > 0 && label.FontSize > 0;

    private static TextSpec LabelSpec(TextLabel l) =>
        new(l.Text, l.FontSize, l.LineSpacing, l.Alignment, l.OutlineWidth, l.OutlineColor, l.ShadowOffset, l.ShadowColor);

    /// <summary>A text widget as the composer sees it: its shadow offset turned from widget space (y up) to the screen's.</summary>
    private static TextSpec WidgetSpec(Text t) =>
        new(t.DisplayText, t.DisplayFontSize, t.LineSpacing, t.Alignment, t.OutlineWidth, t.OutlineColor,
            new Vector2(t.ShadowOffset.X, -t.ShadowOffset.Y), t.ShadowColor);

    /// <summary>Renders the text (shadow and outline, then the white letters) into its texture if its text or look changed.</summary>
    private void Compose(Component key, in TextSpec spec, float scale)
    {
        if (!caches.TryGetValue(key, out var cache))
        {
            cache = new LabelCache();
            caches[key] = cache;
        }
        cache.LastDrawn = frame;
        var look = new LabelLook(scale, spec.FontSize, spec.LineSpacing, spec.Alignment, spec.OutlineWidth,
            spec.OutlineColor, spec.ShadowOffset, spec.ShadowColor);
        bool textChanged = !ReferenceEquals(cache.Text, spec.Text) && cache.Text != spec.Text;
        if (!textChanged && cache.HasSlot && cache.Look == look)
        {
            return;
        }
        if (textChanged || cache.Lines.Length == 0)
        {
            SplitLines(cache, spec.Text);
        }
        cache.Look = look;
        var label = spec;

        int lines = cache.Lines.Length;
        Span<float> widths = lines <= MaxStackLines ? stackalloc float[lines] : new float[lines];
        Span<Vector2> places = lines <= MaxStackLines ? stackalloc Vector2[lines] : new Vector2[lines];
        float perBase = label.FontSize / Font.BaseSize;
        for (int i = 0; i < lines; i++)
        {
            widths[i] = cache.BaseWidths[i] * perBase;
        }
        // Lines around the label's own point (0, 0), in screen pixels.
        TextLayout.PlaceLines(label.Alignment, Vector2.Zero, widths, label.FontSize, label.FontSize * label.LineSpacing, places);
        float size = label.FontSize * scale;
        float outline = label.OutlineWidth >= 0 ? label.OutlineWidth * scale : 0f;
        var shadowOffset = label.ShadowOffset * scale;
        bool shadow = shadowOffset != Vector2.Zero && label.ShadowColor.A > 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < lines; i++)
        {
            places[i] *= scale;
            min = Vector2.Min(min, places[i]);
            max = Vector2.Max(max, places[i] + new Vector2(widths[i] * scale, size));
        }
        float pad = MathF.Ceiling(outline + MathF.Max(MathF.Abs(shadowOffset.X), MathF.Abs(shadowOffset.Y))) + 2f;
        var topLeft = new Vector2(MathF.Floor(min.X - pad), MathF.Floor(min.Y - pad));
        int width = Math.Max(1, (int)MathF.Ceiling(max.X + pad - topLeft.X));
        int height = Math.Max(1, (int)MathF.Ceiling(max.Y + pad - topLeft.Y));
        cache.TargetOffset = topLeft;
        if (!cache.HasSlot || cache.Slot.Width != width || cache.Slot.Height != 2 * height)
        {
            Release(cache);
            if (!Allocate(width, 2 * height, out var slot))
            {
                return;
            }
            cache.Slot = slot;
            cache.HasSlot = true;
        }
        var at0 = new Vector2(cache.Slot.X, cache.Slot.Y);

        Rl.BeginTextureMode(atlas);
        // Clearing honours the scissor: only this text's rectangle is wiped.
        Rl.BeginScissorMode(cache.Slot.X, cache.Slot.Y, cache.Slot.Width, cache.Slot.Height);
        Rl.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour blends as usual but alpha adds up, so the texture ends up premultiplied with the
        // right coverage instead of alpha squared at every soft edge.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        float spacing = size * spacingPerSize;
        // The letters go white into the lower layer; their colour comes when drawing.
        var main = RlColor.White;
        var fillLayer = new Vector2(0, height);
        var outlineColor = ToRaylib(label.OutlineColor);
        var shadowColor = ToRaylib(label.ShadowColor);
        for (int i = 0; i < lines; i++)
        {
            fixed (byte* text = cache.Lines[i])
            {
                // Whole pixels keep the glyph edges sharp.
                var at = Round(places[i] - topLeft) + at0;
                if (shadow)
                {
                    var s = at + shadowOffset;
                    if (outline >= 0.5f)
                    {
                        foreach (var d in ShadowRing)
                        {
                            Rl.DrawTextEx(Font, (sbyte*)text, Round(s + d * outline), size, spacing, shadowColor);
                        }
                    }
                    else
                    {
                        Rl.DrawTextEx(Font, (sbyte*)text, Round(s), size, spacing, shadowColor);
                    }
                }
                if (outline >= 0.5f && label.OutlineColor.A > 0)
                {
                    foreach (var d in OutlineRing)
                    {
                        Rl.DrawTextEx(Font, (sbyte*)text, Round(at + d * outline), size, spacing, outlineColor);
                    }
                }
                Rl.DrawTextEx(Font, (sbyte*)text, at + fillLayer, size, spacing, main);
            }
        }
        Rl.EndBlendMode();
        Rl.EndScissorMode();
        Rl.EndTextureMode();
        LabelsComposed++;
    }

    /// <summary>The text's lines as zero-ended UTF-8 and their widths at the font's own size.</summary>
    private void SplitLines(LabelCache cache, string text)
    {
        var parts = text.Split('\n');
        cache.Text = text;
        cache.Lines = new byte[parts.Length][];
        cache.BaseWidths = new float[parts.Length];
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
    }

    /// <summary>Frees the textures of labels destroyed or not drawn for a while.</summary>
    private void ReleaseIdle()
    {
        stale.Clear();
        foreach (var (owner, cache) in caches)
        {
            if (owner.IsDestroyed || frame - cache.LastDrawn > IdleFrames)
            {
                stale.Add(owner);
            }
        }
        foreach (var label in stale)
        {
            caches.Remove(label, out var cache);
            Release(cache!);
        }
    }

    private void Release(LabelCache cache)
    {
        if (cache.HasSlot)
        {
            shelves.Free(cache.Slot);
            cache.HasSlot = false;
        }
    }

    /// <summary>A rectangle of the shared texture; when it is full, every text gives its rectangle up and is composed again.</summary>
    private bool Allocate(int width, int height, out PixelRect slot)
    {
        if (atlas.Id == 0)
        {
            atlas = Rl.LoadRenderTexture(AtlasSize, AtlasSize);
            if (atlas.Id == 0)
            {
                slot = default;
                return false;
            }
            Rl.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
            Rl.BeginTextureMode(atlas);
            Rl.ClearBackground(new RlColor(0, 0, 0, 0));
            Rl.EndTextureMode();
        }
        if (shelves.TryAllocate(width, height, out slot))
        {
            return true;
        }
        shelves.Clear();
        foreach (var cache in caches.Values)
        {
            cache.HasSlot = false;
        }
        Log.Info("The text texture was full; every text is composed again.");
        return shelves.TryAllocate(width, height, out slot);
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

    /// <summary>Everything but the position and the letters' colour that changes how a text's texture looks.</summary>
    private readonly record struct LabelLook(float Scale, float FontSize, float LineSpacing, TextAnchor Alignment,
        float Outline, Color OutlineColor, Vector2 ShadowOffset, Color ShadowColor);

    /// <summary>What a label or text widget asks to be composed (offsets y down).</summary>
    private readonly record struct TextSpec(string Text, float FontSize, float LineSpacing, TextAnchor Alignment,
        float OutlineWidth, Color OutlineColor, Vector2 ShadowOffset, Color ShadowColor);

    private sealed class LabelCache
    {
        public string? Text { get; set; }

        public byte[][] Lines { get; set; } = [];

        public float[] BaseWidths { get; set; } = [];

        public LabelLook Look { get; set; }

        /// <summary>Its rectangle of the shared texture: the outline layer above, the letters below.</summary>
        public PixelRect Slot { get; set; }

        public bool HasSlot { get; set; }

        /// <summary>Where the texture's top left lies from the label's point, in screen pixels.</summary>
        public Vector2 TargetOffset { get; set; }

        public long LastDrawn { get; set; }
    }
}
