using System.Numerics;
using System.Text;
using BlendMode = Raylib_cs.BlendMode;
using FontType = Raylib_cs.FontType;
using GlyphInfo = Raylib_cs.GlyphInfo;
using PixelFormat = Raylib_cs.PixelFormat;
using Rectangle = Raylib_cs.Rectangle;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;
using RenderTexture = Raylib_cs.RenderTexture2D;
using Rlgl = Raylib_cs.Rlgl;
using Texture2D = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws text widgets with one font, a thick outline of 16 offset copies and a
/// drop shadow. A text is composed once into a rectangle of a shared texture and then drawn as two
/// quads per frame: its 25 copies of every glyph cost about 1.5 ms a frame here for a title, the
/// quads almost nothing, and sharing a texture lets every text go in one draw call (a change of
/// texture costs about 60 µs a draw under Mesa's software rasteriser). The rectangle holds two
/// layers, shadow and outline above, the letters in white below, so that the text's colour and
/// alpha are applied when drawing and changing them composes nothing.
/// <para>
/// Texts are composed at the size they take on screen. Glyphs up to about the font's load size
/// (128 px, with mipmaps and trilinear filtering) come from that font; larger ones from the font
/// rasterised again at their own size with just the letters needed, so a title at 4K is as sharp
/// as at 540 × 960. The composed texts fill 2048² pages, a new one only when the others are full
/// (at most <see cref="MaxPages"/>, so a 4K window keeps a bounded texture); texts not shown give
/// their room up first. When the window's scale changes, the texts are drawn magnified from what
/// they were composed at until the scale has held for a few frames, then composed once at it.
/// </para>
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    public const int LoadSize = 128;
    private const int OutlineCopies = 16;
    private const int ShadowCopies = 8;
    private const int MaxStackLines = 32;

    /// <summary>Side of each page of composed texts (16 MB of texture).</summary>
    public const int PageSize = 2048;

    /// <summary>Pages at most: the menu at 2160 × 3840 fills about two.</summary>
    public const int MaxPages = 4;

    /// <summary>Frames a text may go undrawn before its texture is freed.</summary>
    private const int IdleFrames = 120;

    /// <summary>Frames a new window scale must hold before the texts are composed at it: a resize drag composes once, when it stops.</summary>
    private const int SettleFrames = 8;

    /// <summary>Glyphs larger on screen than this come from the font rasterised at their own size.</summary>
    private const float ExactGlyphsAbove = LoadSize * 1.1f;

    /// <summary>The largest glyph size rasterised; larger texts are magnified from it.</summary>
    private const int MaxGlyphSize = 768;

    private const int MaxExactFonts = 12;

    // OpenGL blend factors and equation.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private static readonly Dictionary<int, Vector2[]> Rings = [];
    private readonly List<(Component Key, TextSpec Spec)> pending = [];
    private readonly Dictionary<Component, LabelCache> caches = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> stale = [];
    private readonly List<Page> pages = [];
    private readonly List<ExactFont> exactFonts = [];
    private readonly bool ownsFont;
    private readonly float spacingPerSize;
    private readonly byte[]? fontData;
    private long frame;
    private ITextMeasurer? measurer;

    // Screen pixels per canvas pixel now, and the scale texts are composed at.
    private readonly SettledScale composeScale = new(SettleFrames);
    private float drawScale = 1f;

    // A full texture may be cleared and composed again once per scale, never frame after frame.
    private bool clearAllowed = true;
    private bool clearedThisFrame;

    // Set when texts have gone: the last page may then be emptied into the others.
    private bool compactPending;
    private readonly List<LabelCache> moving = [];
    private readonly List<(Page Page, PixelRect Room)> moved = [];

    /// <summary>Finds and loads the font here and now (tests, and hosts that did not start it earlier).</summary>
    public TextRenderer()
        : this(PreparedFont.Prepare(FontLocator.Find(), LoadSize, Codepoints()))
    {
    }

    /// <summary>Uploads a font made ready on the CPU (<see cref="StartPreparingFont"/>), or falls back to raylib's built-in one.</summary>
    public TextRenderer((PreparedFont? Font, string? Problem) prepared)
    {
        var (source, problem) = prepared;
        if (problem != null)
        {
            Log.Warning(problem);
        }
        if (source != null)
        {
            using (source)
            {
                if (source.Upload() is RlFont font)
                {
                    Font = font;
                    ownsFont = true;
                    FontPath = source.Path;
                    fontData = source.FileData;
                }
                else
                {
                    Log.Warning($"Font {source.Path} could not be uploaded; using the built-in font.");
                }
            }
        }
        if (!ownsFont)
        {
            Font = Rl.GetFontDefault();
            // The built-in bitmap font needs a gap between letters; vector fonts carry their own.
            spacingPerSize = 0.1f;
        }
    }

    /// <summary>Starts making the game's font ready on a worker thread: it needs no window, so it can run while one opens.</summary>
    public static Task<(PreparedFont? Font, string? Problem)> StartPreparingFont() => PreparedFont.StartPreparing(LoadSize, Codepoints());

    /// <summary>Measures lines in this font, as the composer lays them out.</summary>
    public ITextMeasurer Measurer => measurer ??= new RaylibTextMeasurer(Font, spacingPerSize);

    /// <summary>The font file in use, or null for raylib's built-in font.</summary>
    public string? FontPath { get; }

    public RlFont Font { get; }

    /// <summary>Texts whose texture was composed afresh in the last frame.</summary>
    public int LabelsComposed { get; private set; }

    /// <summary>The textures of the pages of composed texts.</summary>
    public IEnumerable<Texture2D> PageTextures => pages.Select(static p => p.Target.Texture);

    /// <summary>
    /// Brings the texture of every text widget shown up to date. Runs before the frame's scissor is set, as a
    /// scissor would clip the drawing into the label textures too.
    /// </summary>
    public void Prepare(PixelRect area, List<WidgetEntry> widgets)
    {
        frame++;
        LabelsComposed = 0;
        // A window with no area (minimised) shows nothing; its texts keep the scale they had.
        if (area.Width > 0 && area.Height > 0)
        {
            UpdateScale(CanvasSpace.Fit(area.Width, area.Height).Scale);
        }
        pending.Clear();
        foreach (var entry in widgets)
        {
            if (entry.Graphic is Text text && entry.Alpha > 0f && text.Color.A > 0f)
            {
                var spec = WidgetSpec(text);
                if (spec.Text.Length > 0 && spec.FontSize > 0)
                {
                    pending.Add((text, spec));
                }
            }
        }
        // Everything shown this frame is marked first, so that making room never takes a text
        // that is still to come in this frame.
        foreach (var (key, _) in pending)
        {
            if (!caches.TryGetValue(key, out var cache))
            {
                cache = new LabelCache();
                caches[key] = cache;
            }
            cache.LastDrawn = frame;
        }
        if (compactPending && pages.Count > 1)
        {
            compactPending = false;
            EmptyLastPage();
        }
        clearedThisFrame = false;
        foreach (var (key, spec) in pending)
        {
            Compose(caches[key], spec);
        }
        if (clearedThisFrame)
        {
            // The texts composed before the texture was cleared lost their rectangles.
            foreach (var (key, spec) in pending)
            {
                Compose(caches[key], spec);
            }
        }
        ReleaseIdle();
    }

    /// <summary>
    /// Draws the composed texture of a text widget whose point (the one its alignment
    /// names) lies at <paramref name="point"/> in window pixels, scaled about that point, the letters
    /// in <paramref name="fill"/> and the outline and shadow at <paramref name="decorationAlpha"/>.
    /// Runs inside a premultiplied blend; false when there is nothing composed to draw.
    /// </summary>
    public bool DrawComposed(Component key, Vector2 point, Vector2 scale, Color fill, float decorationAlpha)
    {
        if (!caches.TryGetValue(key, out var cache) || cache.Page == null)
        {
            return false;
        }
        cache.LastDrawn = frame;
        var slot = cache.Slot;
        float w = slot.Width, h = slot.Height * 0.5f;
        scale *= drawScale / cache.PixelScale;
        var topLeft = point + cache.TargetOffset * scale;
        // Whole pixels keep the glyph edges sharp when drawn at their own size.
        if (scale == Vector2.One)
        {
            topLeft = Round(topLeft);
        }
        var size = new Vector2(w, h) * scale;
        float a = Math.Clamp(decorationAlpha, 0f, 1f);
        // Render textures are stored bottom up: a row's v counts from the bottom.
        const float texel = 1f / PageSize;
        float u0 = slot.X * texel, u1 = (slot.X + w) * texel;
        float top = 1f - slot.Y * texel, middle = 1f - (slot.Y + h) * texel, bottom = 1f - (slot.Y + 2f * h) * texel;
        uint texture = cache.Page.Target.Texture.Id;
        if (a > 0f)
        {
            WidgetQuads.Rectangle(texture, topLeft, size, new Vector2(u0, top), new Vector2(u1, middle), new Color(a, a, a, a));
        }
        if (fill.A > 0f)
        {
            WidgetQuads.Rectangle(texture, topLeft, size, new Vector2(u0, middle), new Vector2(u1, bottom), ImageGeometry.Premultiply(fill));
        }
        return true;
    }

    /// <summary>
    /// The window-pixel rectangle <see cref="DrawComposed"/> would cover and a key of the texture
    /// it draws from (negative, apart from the widgets' own textures), for batching.
    /// </summary>
    public bool TryGetBounds(Component key, Vector2 point, Vector2 scale, out Rect bounds, out int texture)
    {
        bounds = default;
        texture = 0;
        if (!caches.TryGetValue(key, out var cache) || cache.Page == null)
        {
            return false;
        }
        scale *= drawScale / cache.PixelScale;
        var topLeft = point + cache.TargetOffset * scale;
        bounds = new Rect(topLeft.X, topLeft.Y, cache.Slot.Width * scale.X, cache.Slot.Height * 0.5f * scale.Y);
        texture = -(int)cache.Page.Target.Texture.Id;
        return true;
    }

    public void Dispose()
    {
        caches.Clear();
        foreach (var page in pages)
        {
            Rl.UnloadRenderTexture(page.Target);
        }
        pages.Clear();
        foreach (var exact in exactFonts)
        {
            Rl.UnloadFont(exact.Font);
        }
        exactFonts.Clear();
        if (ownsFont)
        {
            Rl.UnloadFont(Font);
        }
    }

    /// <summary>A text widget as the composer sees it: its shadow offset turned from widget space (y up) to the screen's.</summary>
    private static TextSpec WidgetSpec(Text t) =>
        new(t.DisplayText, t.DisplayFontSize, t.LineSpacing, t.Alignment, t.OutlineWidth, t.OutlineColor,
            new Vector2(t.ShadowOffset.X, -t.ShadowOffset.Y), t.ShadowColor);

    /// <summary>Follows the window's scale; texts are composed at a new one once it has held for a few frames.</summary>
    private void UpdateScale(float scale)
    {
        drawScale = scale;
        if (composeScale.Update(scale, AnyComposed()))
        {
            clearAllowed = true;
        }
    }

    private bool AnyComposed()
    {
        foreach (var cache in caches.Values)
        {
            if (cache.Page != null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Renders the text (shadow and outline, then the white letters) into its texture if its text or look changed.</summary>
    private void Compose(LabelCache cache, in TextSpec spec)
    {
        var look = new LabelLook(composeScale.Value, spec.FontSize, spec.LineSpacing, spec.Alignment, spec.OutlineWidth,
            spec.OutlineColor, spec.ShadowOffset, spec.ShadowColor);
        bool textChanged = !ReferenceEquals(cache.Text, spec.Text) && cache.Text != spec.Text;
        if (!textChanged && cache.Page != null && cache.Look == look)
        {
            return;
        }
        if (textChanged || cache.Lines.Length == 0)
        {
            SplitLines(cache, spec.Text);
        }
        cache.Look = look;
        // Where every page is full of texts on screen, a text goes in at a lower resolution
        // (drawn magnified) rather than missing.
        for (float resolution = 1f; resolution >= 1f / 16f; resolution *= 0.5f)
        {
            if (Compose(cache, spec, composeScale.Value * resolution))
            {
                LabelsComposed++;
                return;
            }
        }
        Release(cache);
    }

    /// <summary>Composes at <paramref name="pixelScale"/> screen pixels per canvas pixel; false when no room was found.</summary>
    private bool Compose(LabelCache cache, in TextSpec label, float pixelScale)
    {
        int lines = cache.Lines.Length;
        Span<float> widths = lines <= MaxStackLines ? stackalloc float[lines] : new float[lines];
        Span<Vector2> places = lines <= MaxStackLines ? stackalloc Vector2[lines] : new Vector2[lines];
        float size = label.FontSize * pixelScale;
        var font = FontFor(ref size, cache);
        float spacing = size * spacingPerSize;
        for (int i = 0; i < lines; i++)
        {
            if (font.Texture.Id == Font.Texture.Id)
            {
                widths[i] = cache.BaseWidths[i] * size / Font.BaseSize;
            }
            else
            {
                fixed (byte* text = cache.Lines[i])
                {
                    widths[i] = Rl.MeasureTextEx(font, (sbyte*)text, size, spacing).X;
                }
            }
        }
        // Lines around the label's own point (0, 0), in screen pixels.
        TextLayout.PlaceLines(label.Alignment, Vector2.Zero, widths, size, size * label.LineSpacing, places);
        float outline = label.OutlineWidth >= 0 ? label.OutlineWidth * pixelScale : 0f;
        var shadowOffset = label.ShadowOffset * pixelScale;
        bool shadow = shadowOffset != Vector2.Zero && label.ShadowColor.A > 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < lines; i++)
        {
            min = Vector2.Min(min, places[i]);
            max = Vector2.Max(max, places[i] + new Vector2(widths[i], size));
        }
        float pad = MathF.Ceiling(outline + MathF.Max(MathF.Abs(shadowOffset.X), MathF.Abs(shadowOffset.Y))) + 2f;
        var topLeft = new Vector2(MathF.Floor(min.X - pad), MathF.Floor(min.Y - pad));
        int width = Math.Max(1, (int)MathF.Ceiling(max.X + pad - topLeft.X));
        int height = Math.Max(1, (int)MathF.Ceiling(max.Y + pad - topLeft.Y));
        if (cache.Page == null || cache.Slot.Width != width || cache.Slot.Height != 2 * height)
        {
            Release(cache);
            // A clear pixel all round: bilinear filtering of a magnified text reads one beyond its edge.
            if (!Allocate(width + 2, 2 * height + 2, out var page, out var room))
            {
                return false;
            }
            cache.Page = page;
            cache.Room = room;
            cache.Slot = new PixelRect(room.X + 1, room.Y + 1, width, 2 * height);
        }
        cache.TargetOffset = topLeft;
        cache.PixelScale = pixelScale;
        var at0 = new Vector2(cache.Slot.X, cache.Slot.Y);

        Rl.BeginTextureMode(cache.Page.Target);
        // Clearing honours the scissor: only this text's room is wiped.
        Rl.BeginScissorMode(cache.Room.X, cache.Room.Y, cache.Room.Width, cache.Room.Height);
        Rl.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour blends as usual but alpha adds up, so the texture ends up premultiplied with the
        // right coverage instead of alpha squared at every soft edge.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        // The letters go white into the lower layer; their colour comes when drawing.
        var main = RlColor.White;
        var fillLayer = new Vector2(0, height);
        var outlineRing = Ring(OutlineCopies, outline);
        var shadowRing = Ring(ShadowCopies, outline);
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
                        foreach (var d in shadowRing)
                        {
                            Rl.DrawTextEx(font, (sbyte*)text, Round(s + d * outline), size, spacing, shadowColor);
                        }
                    }
                    else
                    {
                        Rl.DrawTextEx(font, (sbyte*)text, Round(s), size, spacing, shadowColor);
                    }
                }
                if (outline >= 0.5f && label.OutlineColor.A > 0)
                {
                    foreach (var d in outlineRing)
                    {
                        Rl.DrawTextEx(font, (sbyte*)text, Round(at + d * outline), size, spacing, outlineColor);
                    }
                }
                Rl.DrawTextEx(font, (sbyte*)text, at + fillLayer, size, spacing, main);
            }
        }
        Rl.EndBlendMode();
        Rl.EndScissorMode();
        Rl.EndTextureMode();
        return true;
    }

    /// <summary>
    /// The font to draw glyphs of this size with: the loaded one up to a little above its own size,
    /// else the font rasterised at the size (rounded to whole pixels, which
    /// <paramref name="size"/> becomes) with the text's letters.
    /// </summary>
    private RlFont FontFor(ref float size, LabelCache cache)
    {
        if (fontData == null || size <= ExactGlyphsAbove)
        {
            return Font;
        }
        int pixels = Math.Min(MaxGlyphSize, (int)MathF.Round(size));
        ExactFont? exact = null;
        foreach (var candidate in exactFonts)
        {
            if (candidate.Size == pixels)
            {
                exact = candidate;
                break;
            }
        }
        var needed = new HashSet<int>();
        foreach (var rune in cache.Text!.EnumerateRunes())
        {
            if (rune.Value != '\n')
            {
                needed.Add(rune.Value);
            }
        }
        if (exact == null || !needed.IsSubsetOf(exact.Codepoints))
        {
            if (exact != null)
            {
                needed.UnionWith(exact.Codepoints);
                Rl.UnloadFont(exact.Font);
                exactFonts.Remove(exact);
            }
            if (!Rasterise(pixels, needed.ToArray(), out var font))
            {
                Log.Warning($"The font could not be rasterised at {pixels} px; the text is drawn from the {LoadSize} px one.");
                return Font;
            }
            exact = new ExactFont(pixels, font, needed);
            exactFonts.Add(exact);
        }
        exact.LastUsed = frame;
        size = pixels;
        return exact.Font;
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

    /// <summary>
    /// The font at <paramref name="pixels"/> with just these letters, in a texture packed here:
    /// raylib's own packing guesses its texture from the font size and drops letters of a few
    /// large glyphs. Freed with UnloadFont, so its tables come from raylib's allocator.
    /// </summary>
    private bool Rasterise(int pixels, int[] codepoints, out RlFont font)
    {
        const int padding = 4;
        font = default;
        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
        fixed (int* wanted = codepoints)
        {
            glyphs = Rl.LoadFontData(data, fontData!.Length, pixels, wanted, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return false;
        }
        int count = codepoints.Length;
        var places = new PixelRect[count];
        int side = 256;
        for (; side <= PageSize; side *= 2)
        {
            var packer = new ShelfAllocator(side, side);
            int packed = 0;
            while (packed < count && packer.TryAllocate(glyphs[packed].Image.Width + 2 * padding, glyphs[packed].Image.Height + 2 * padding, out places[packed]))
            {
                packed++;
            }
            if (packed == count)
            {
                break;
            }
        }
        if (side > PageSize)
        {
            Rl.UnloadFontData(glyphs, count);
            return false;
        }
        // White letters whose alpha is the glyph's coverage, as raylib's own font textures.
        var pixelsGrayAlpha = new byte[side * side * 2];
        var recs = (Rectangle*)Rl.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            int x0 = places[i].X + padding, y0 = places[i].Y + padding;
            recs[i] = new Rectangle(x0, y0, image.Width, image.Height);
            if (image.Format != PixelFormat.UncompressedGrayscale || image.Data == null)
            {
                continue;
            }
            var coverage = (byte*)image.Data;
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    int at = ((y0 + y) * side + x0 + x) * 2;
                    pixelsGrayAlpha[at] = 255;
                    pixelsGrayAlpha[at + 1] = coverage[y * image.Width + x];
                }
            }
        }
        Texture2D texture;
        fixed (byte* data = pixelsGrayAlpha)
        {
            texture = Rl.LoadTextureFromImage(new RlImage
            {
                Data = data,
                Width = side,
                Height = side,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayAlpha,
            });
        }
        font = new RlFont
        {
            BaseSize = pixels,
            GlyphCount = count,
            GlyphPadding = padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        if (texture.Id == 0)
        {
            Rl.UnloadFont(font);
            font = default;
            return false;
        }
        Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
        return true;
    }

    /// <summary>Frees the textures of labels destroyed or not drawn for a while, the pages left empty and the fonts not used.</summary>
    private void ReleaseIdle()
    {
        stale.Clear();
        // Grown with the texts' caches, when texts first show, not when a screen's texts all go idle mid-ride.
        stale.EnsureCapacity(caches.Count);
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
        compactPending |= stale.Count > 0 && pages.Count > 1;
        // The first page stays: nearly every screen has some text.
        for (int i = pages.Count - 1; i > 0; i--)
        {
            if (pages[i].Shelves.IsEmpty)
            {
                Rl.UnloadRenderTexture(pages[i].Target);
                pages.RemoveAt(i);
            }
        }
        for (int i = exactFonts.Count - 1; i >= 0; i--)
        {
            if (frame - exactFonts[i].LastUsed > IdleFrames)
            {
                Rl.UnloadFont(exactFonts[i].Font);
                exactFonts.RemoveAt(i);
            }
        }
        while (exactFonts.Count > MaxExactFonts)
        {
            int oldest = 0;
            for (int i = 1; i < exactFonts.Count; i++)
            {
                oldest = exactFonts[i].LastUsed < exactFonts[oldest].LastUsed ? i : oldest;
            }
            Rl.UnloadFont(exactFonts[oldest].Font);
            exactFonts.RemoveAt(oldest);
        }
    }

    /// <summary>
    /// When texts have gone and the last page's others fit into the pages before it, they move
    /// there (each composed again when next shown, which this frame's do before anything is
    /// drawn) and the emptied page is freed at the end of the frame.
    /// </summary>
    private void EmptyLastPage()
    {
        var last = pages[^1];
        moving.Clear();
        moved.Clear();
        foreach (var cache in caches.Values)
        {
            if (cache.Page == last)
            {
                moving.Add(cache);
            }
        }
        foreach (var cache in moving)
        {
            if (!TryPages(cache.Room.Width, cache.Room.Height, out var page, out var room, anyRow: true) || page == last)
            {
                if (page == last)
                {
                    last.Shelves.Free(room);
                }
                foreach (var (p, r) in moved)
                {
                    p.Shelves.Free(r);
                }
                return;
            }
            moved.Add((page, room));
        }
        for (int i = 0; i < moving.Count; i++)
        {
            var cache = moving[i];
            var (page, room) = moved[i];
            last.Shelves.Free(cache.Room);
            cache.Page = page;
            cache.Room = room;
            cache.Slot = new PixelRect(room.X + 1, room.Y + 1, cache.Slot.Width, cache.Slot.Height);
            cache.Look = default;
        }
    }

    private static void Release(LabelCache cache)
    {
        if (cache.Page != null)
        {
            cache.Page.Shelves.Free(cache.Room);
            cache.Page = null;
        }
    }

    /// <summary>
    /// A rectangle of a page: in a page with room; else in the room of texts not shown this frame;
    /// else in a row of taller texts; else in a new page; else, once per window scale, every page
    /// is cleared and every text composed again (in order, which packs them tighter). False when
    /// none of that found room.
    /// </summary>
    private bool Allocate(int width, int height, out Page page, out PixelRect slot)
    {
        if (TryPages(width, height, out page, out slot))
        {
            return true;
        }
        if (width > PageSize || height > PageSize)
        {
            // Larger than a page: nothing to free for it; it goes in at a lower resolution.
            return false;
        }
        bool freed = false;
        foreach (var cache in caches.Values)
        {
            if (cache.LastDrawn < frame && cache.Page != null)
            {
                Release(cache);
                freed = true;
            }
        }
        if ((freed && TryPages(width, height, out page, out slot)) || TryPages(width, height, out page, out slot, anyRow: true))
        {
            return true;
        }
        if (pages.Count < MaxPages)
        {
            var target = Rl.LoadRenderTexture(PageSize, PageSize);
            if (target.Id != 0)
            {
                Rl.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                Rl.BeginTextureMode(target);
                Rl.ClearBackground(new RlColor(0, 0, 0, 0));
                Rl.EndTextureMode();
                page = new Page(target, new ShelfAllocator(PageSize, PageSize));
                pages.Add(page);
                return page.Shelves.TryAllocate(width, height, out slot);
            }
        }
        if (clearAllowed && pages.Count > 0)
        {
            clearAllowed = false;
            clearedThisFrame = true;
            foreach (var p in pages)
            {
                p.Shelves.Clear();
            }
            foreach (var cache in caches.Values)
            {
                cache.Page = null;
            }
            Log.Info("The text texture was full; every text is composed again.");
            return TryPages(width, height, out page, out slot);
        }
        return false;
    }

    private bool TryPages(int width, int height, out Page page, out PixelRect slot, bool anyRow = false)
    {
        foreach (var p in pages)
        {
            if (p.Shelves.TryAllocate(width, height, out slot, anyRow))
            {
                page = p;
                return true;
            }
        }
        page = null!;
        slot = default;
        return false;
    }

    private static RlColor ToRaylib(Color c) =>
        new((byte)Math.Clamp((int)(c.R * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255 + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.B * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255 + 0.5f), 0, 255));

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    /// <summary>
    /// Directions of the offset copies that draw an outline of this radius: at least
    /// <paramref name="copies"/>, more for wide outlines (large windows), so that the dents between
    /// neighbouring copies stay under a pixel deep as they are at 540 × 960.
    /// </summary>
    private static Vector2[] Ring(int copies, float radius)
    {
        const float dent = 0.7f;
        if (radius > dent)
        {
            copies = Math.Clamp((int)MathF.Ceiling(MathF.PI / MathF.Acos(1f - dent / radius)), copies, 64);
        }
        if (!Rings.TryGetValue(copies, out var ring))
        {
            ring = new Vector2[copies];
            for (int i = 0; i < copies; i++)
            {
                float a = i * MathF.Tau / copies;
                ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
            Rings[copies] = ring;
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

    /// <summary>What a text widget asks to be composed (offsets y down).</summary>
    private readonly record struct TextSpec(string Text, float FontSize, float LineSpacing, TextAnchor Alignment,
        float OutlineWidth, Color OutlineColor, Vector2 ShadowOffset, Color ShadowColor);

    /// <summary>A texture of composed texts and its free room.</summary>
    private sealed record Page(RenderTexture Target, ShelfAllocator Shelves);

    /// <summary>The font rasterised at one large size, with the letters the texts of that size use.</summary>
    private sealed class ExactFont(int size, RlFont font, HashSet<int> codepoints)
    {
        public int Size { get; } = size;

        public RlFont Font { get; } = font;

        public HashSet<int> Codepoints { get; } = codepoints;

        public long LastUsed { get; set; }
    }

    private sealed class LabelCache
    {
        public string? Text { get; set; }

        public byte[][] Lines { get; set; } = [];

        public float[] BaseWidths { get; set; } = [];

        public LabelLook Look { get; set; }

        /// <summary>The page its rectangle is in, or null when it has none.</summary>
        public Page? Page { get; set; }

        /// <summary>What it was given of the page: <see cref="Slot"/> and a clear pixel around it.</summary>
        public PixelRect Room { get; set; }

        /// <summary>Its rectangle of the page: the outline layer above, the letters below.</summary>
        public PixelRect Slot { get; set; }

        /// <summary>Screen pixels per canvas pixel it was composed at.</summary>
        public float PixelScale { get; set; } = 1f;

        /// <summary>Where the texture's top left lies from the label's point, in composed pixels.</summary>
        public Vector2 TargetOffset { get; set; }

        public long LastDrawn { get; set; }
    }
}
