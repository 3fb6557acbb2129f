using FontType = Raylib_cs.FontType;
using GlyphInfo = Raylib_cs.GlyphInfo;
using PixelFormat = Raylib_cs.PixelFormat;
using Rectangle = Raylib_cs.Rectangle;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;
using Rlgl = Raylib_cs.Rlgl;
using Texture2D = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Engine.RaylibBackend;

/// <summary>
/// The game's font made ready on the CPU: found through fontconfig, its glyphs rasterised and
/// packed into an atlas as raylib's own font loading does, and every mipmap level of that atlas
/// made (<see cref="MipChain"/>). None of it needs the GL context, so the window host runs it on a
/// worker thread while the window opens; <see cref="Upload"/>, on the main thread, is one texture
/// upload. Raylib's loading of the same font at 128 px with the GPU making the mipmaps took
/// 130–150 ms of the main thread before the first frame.
/// </summary>
internal sealed unsafe class PreparedFont : IDisposable
{
    /// <summary>Empty pixels round each glyph in the atlas, as raylib's font loading leaves.</summary>
    private const int GlyphPadding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private byte[]? mips;

    private PreparedFont(string path, byte[] fileData, int size, GlyphInfo* glyphs, Rectangle* recs, int glyphCount, int width, int height, byte[] mips)
    {
        Path = path;
        FileData = fileData;
        Size = size;
        this.glyphs = glyphs;
        this.recs = recs;
        GlyphCount = glyphCount;
        Width = width;
        Height = height;
        this.mips = mips;
    }

    public string Path { get; }

    /// <summary>The font file, kept for rasterising large texts at their own size.</summary>
    public byte[] FileData { get; }

    public int Size { get; }

    public int GlyphCount { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Starts finding and preparing the game's font on a worker thread.</summary>
    public static Task<(PreparedFont? Font, string? Problem)> StartPreparing(int size, int[] codepoints) =>
        Task.Run(() => Prepare(FontLocator.Find(), size, codepoints));

    /// <summary>
    /// Prepares the font at <paramref name="path"/>, or says why it cannot (null path: no font was
    /// found, which is no problem to report: the built-in font is used).
    /// </summary>
    public static (PreparedFont? Font, string? Problem) Prepare(string? path, int size, int[] codepoints)
    {
        if (path == null)
        {
            return (null, null);
        }
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"Font {path} could not be read ({e.Message}); using the built-in font.");
        }
        if (!FontFileCheck.IsSound(data))
        {
            return (null, $"Font {path} could not be loaded; using the built-in font.");
        }
        GlyphInfo* loaded;
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
        {
            loaded = Rl.LoadFontData(file, data.Length, size, wanted, codepoints.Length, FontType.Default);
        }
        if (loaded == null)
        {
            return (null, $"Font {path} could not be loaded; using the built-in font.");
        }
        Rectangle* placed = null;
        var atlas = Rl.GenImageFontAtlas(loaded, &placed, codepoints.Length, size, GlyphPadding, 0);
        if (atlas.Data == null || placed == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            Rl.UnloadImage(atlas);
            Rl.MemFree(placed);
            Rl.UnloadFontData(loaded, codepoints.Length);
            return (null, $"Font {path} could not be packed into a texture; using the built-in font.");
        }
        // As raylib keeps them: each glyph's picture cut from the atlas, white with coverage as alpha.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Rl.UnloadImage(loaded[i].Image);
            loaded[i].Image = Rl.ImageFromImage(atlas, placed[i]);
        }
        var chain = MipChain.Build(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2), atlas.Width, atlas.Height, 2);
        var prepared = new PreparedFont(path, data, size, loaded, placed, codepoints.Length, atlas.Width, atlas.Height, chain);
        Rl.UnloadImage(atlas);
        return (prepared, null);
    }

    /// <summary>
    /// The font, its atlas uploaded with all its levels and filtered trilinearly; main thread only.
    /// The font then owns the glyphs (<see cref="Rl.UnloadFont"/> frees them); null when the upload failed.
    /// </summary>
    public RlFont? Upload()
    {
        ObjectDisposedException.ThrowIf(mips == null, this);
        int levels = MipChain.LevelCount(Width, Height);
        uint id;
        fixed (byte* data = mips)
        {
            id = Rlgl.LoadTexture(data, Width, Height, PixelFormat.UncompressedGrayAlpha, levels);
        }
        if (id == 0)
        {
            return null;
        }
        var texture = new Texture2D { Id = id, Width = Width, Height = Height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
        Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new RlFont
        {
            BaseSize = Size,
            GlyphCount = GlyphCount,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        glyphs = null;
        recs = null;
        mips = null;
        return font;
    }

    /// <summary>Frees what was not handed to a font.</summary>
    public void Dispose()
    {
        if (glyphs != null)
        {
            Rl.UnloadFontData(glyphs, GlyphCount);
            glyphs = null;
        }
        if (recs != null)
        {
            Rl.MemFree(recs);
            recs = null;
        }
        mips = null;
    }
}
