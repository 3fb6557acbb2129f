using System.Numerics;

namespace Engine;

/// <summary>The shapes a procedural sprite can have.</summary>
public enum SpriteKind
{
    /// <summary>A rectangle with rounded corners of <see cref="Sprite.Radius"/> (canvas units); any size.</summary>
    RoundedRect,

    /// <summary>A disc filling the rectangle.</summary>
    Circle,

    /// <summary>A circle's outline, <see cref="Sprite.Thickness"/> of its radius thick.</summary>
    Ring,

    /// <summary>A rounded rectangle whose colour runs from <see cref="Sprite.Top"/> to <see cref="Sprite.Bottom"/>.</summary>
    Gradient,

    /// <summary>One of the <see cref="Icon"/> pictures.</summary>
    Icon,
}

/// <summary>The vector icons drawn procedurally (white shapes to tint, except the coins, which are gold).</summary>
public enum Icon
{
    Coin,
    CoinStack,
    Power,
    Distance,
    Arrow,
    SoundOn,
    SoundOff,
    VibrationOn,
    VibrationOff,
    Play,
    Pause,
    Star,
    Battery,
    Close,
    Check,
}

/// <summary>
/// A picture made in code. Shapes with corners (rounded rectangles, gradients) stretch to any size
/// with corners that keep their radius; circles, rings and icons are square pictures drawn once
/// into the shared <see cref="SpriteAtlas"/> and stretched (or fitted, with an image's preserve
/// aspect) into the rectangle.
/// </summary>
public sealed class Sprite
{
    private static readonly Sprite[] Icons = new Sprite[Enum.GetValues<Icon>().Length];

    private Sprite(SpriteKind kind)
    {
        Kind = kind;
    }

    /// <summary>A disc.</summary>
    public static Sprite Circle { get; } = new(SpriteKind.Circle);

    public SpriteKind Kind { get; }

    /// <summary>Corner radius in canvas units (rounded rectangles and gradients); clamped to half the shorter side.</summary>
    public float Radius { get; private init; }

    /// <summary>A ring's thickness as a share of its radius, 0 to 1.</summary>
    public float Thickness { get; private init; }

    public Color Top { get; private init; } = Color.White;

    public Color Bottom { get; private init; } = Color.White;

    public Icon Icon { get; private init; }

    /// <summary>Width over height of the picture itself, or 0 for shapes that stretch to any shape.</summary>
    public float Aspect => Kind is SpriteKind.RoundedRect or SpriteKind.Gradient ? 0f : 1f;

    /// <summary>Drawn as nine pieces (corners kept, edges and middle stretched) rather than one picture.</summary>
    internal bool Sliced => Kind is SpriteKind.RoundedRect or SpriteKind.Gradient;

    public static Sprite RoundedRect(float radius) => new(SpriteKind.RoundedRect) { Radius = Math.Max(0f, radius) };

    /// <summary>A ring whose stroke is <paramref name="thickness"/> of its radius (kept to steps of 1/32).</summary>
    public static Sprite Ring(float thickness) =>
        new(SpriteKind.Ring) { Thickness = Math.Clamp(MathF.Round(thickness * 32f) / 32f, 1f / 32f, 1f) };

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> (multiplied by the image's colour), with rounded corners.</summary>
    public static Sprite Gradient(Color top, Color bottom, float radius = 0f) =>
        new(SpriteKind.Gradient) { Top = top, Bottom = bottom, Radius = Math.Max(0f, radius) };

    public static Sprite ForIcon(Icon icon)
    {
        lock (Icons)
        {
            return Icons[(int)icon] ??= new Sprite(SpriteKind.Icon) { Icon = icon };
        }
    }
}

/// <summary>Where a picture lies in the atlas, in texture coordinates (v down: 0 is the top row).</summary>
internal readonly record struct AtlasRegion(float U0, float V0, float U1, float V1)
{
    public Vector2 Uv(float x, float y) => new(U0 + (U1 - U0) * x, V0 + (V1 - V0) * y);
}

/// <summary>
/// One texture holding every procedural picture: a white block for plain colour, the disc whose
/// quarters make rounded corners, rings and icons. Pictures are drawn on the CPU the first time they
/// are asked for (so it all works headless) and the renderer uploads the texture again whenever
/// <see cref="Version"/> moves. Colours are stored premultiplied by alpha, as the widget pass blends.
/// Pictures may be drawn on another thread (<see cref="PaintIcons"/>): drawing and reading the
/// pixels go through <see cref="Gate"/>.
/// </summary>
public sealed class SpriteAtlas
{
    public const int Size = 1024;

    /// <summary>Pixels of a square picture; big enough for an icon a fifth of the screen wide at 1080 × 1920.</summary>
    public const int SlotSize = 160;

    /// <summary>Empty pixels round each picture, so that mipmaps do not bleed neighbours into it.</summary>
    public const int Padding = 6;

    private readonly Dictionary<(SpriteKind, int), AtlasRegion> regions = [];
    private int cursorX;
    private int cursorY;
    private bool full;

    public SpriteAtlas()
    {
        Pixels = new byte[Size * Size * 4];
        var white = Allocate(32);
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                Pixels.AsSpan(((white.Y + y) * Size + white.X + x) * 4, 4).Fill(255);
            }
        }
        float c = (white.X + 16f) / Size, d = (white.Y + 16f) / Size;
        White = new AtlasRegion(c, d, c, d);
        Disc = Paint(SpriteKind.Circle, 0, SpritePainter.Disc);
        Version = 1;
    }

    /// <summary>The atlas of this process; pictures never change once drawn, so every runtime shares it.</summary>
    public static SpriteAtlas Shared { get; } = new();

    /// <summary>RGBA bytes, premultiplied, rows from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Moves on whenever a picture is added.</summary>
    public int Version { get; private set; }

    /// <summary>A texel of solid white: plain rectangles sample only it.</summary>
    internal AtlasRegion White { get; }

    /// <summary>The disc, touching the edges of its region: rounded corners are its quarters.</summary>
    internal AtlasRegion Disc { get; }

    /// <summary>Held while pictures are drawn in; hold it to read <see cref="Pixels"/> and <see cref="Version"/> together.</summary>
    internal Lock Gate { get; } = new();

    /// <summary>
    /// Draws every icon now, so none is drawn in the middle of a frame that first shows it (each
    /// costs milliseconds, and a menu shows a dozen at once). Safe on a worker thread.
    /// </summary>
    public void PaintIcons()
    {
        foreach (var icon in Enum.GetValues<Icon>())
        {
            Region(Sprite.ForIcon(icon));
        }
    }

    /// <summary>The region of a square sprite (disc, ring, icon), drawing it first if it is new.</summary>
    internal AtlasRegion Region(Sprite sprite)
    {
        switch (sprite.Kind)
        {
            case SpriteKind.Circle:
                return Disc;
            case SpriteKind.Ring:
            case SpriteKind.Icon:
                {
                    int key = sprite.Kind == SpriteKind.Ring ? (int)MathF.Round(sprite.Thickness * 32f) : (int)sprite.Icon;
                    // Looked up before any drawing delegate is made: this runs for every image every frame.
                    lock (Gate)
                    {
                        return regions.TryGetValue((sprite.Kind, key), out var region) ? region : Add(sprite, key);
                    }
                }
            default:
                return White;
        }
    }

    /// <summary>The colour of a pixel of a region, unpremultiplied, at (x, y) from 0 to 1 across it (for tests).</summary>
    internal Color Sample(AtlasRegion region, float x, float y)
    {
        var uv = region.Uv(x, y);
        int px = Math.Clamp((int)(uv.X * Size), 0, Size - 1), py = Math.Clamp((int)(uv.Y * Size), 0, Size - 1);
        int i = (py * Size + px) * 4;
        float a = Pixels[i + 3] / 255f;
        return a <= 0 ? Color.Clear : new Color(Pixels[i] / 255f / a, Pixels[i + 1] / 255f / a, Pixels[i + 2] / 255f / a, a);
    }

    private AtlasRegion Add(Sprite sprite, int key)
    {
        var region = sprite.Kind == SpriteKind.Ring
            ? Paint(SpriteKind.Ring, key, bitmap => SpritePainter.Ring(bitmap, key / 32f))
            : Paint(SpriteKind.Icon, key, bitmap => SpritePainter.Icon(bitmap, sprite.Icon));
        Version++;
        return region;
    }

    private AtlasRegion Paint(SpriteKind kind, int key, Action<SpriteBitmap> draw)
    {
        var slot = Allocate(SlotSize);
        if (slot.Width == 0)
        {
            if (!full)
            {
                full = true;
                Log.Warning("The sprite atlas is full; further pictures draw as plain rectangles.");
            }
            return White;
        }
        var bitmap = new SpriteBitmap(SlotSize);
        draw(bitmap);
        bitmap.CopyTo(Pixels, Size, slot.X, slot.Y);
        var region = new AtlasRegion((float)slot.X / Size, (float)slot.Y / Size, (float)(slot.X + SlotSize) / Size, (float)(slot.Y + SlotSize) / Size);
        regions[(kind, key)] = region;
        return region;
    }

    /// <summary>A free square of the atlas (rows of slots, left to right, top to bottom), or an empty one when full.</summary>
    private PixelRect Allocate(int size)
    {
        int step = SlotSize + 2 * Padding;
        if (cursorX + step > Size)
        {
            cursorX = 0;
            cursorY += step;
        }
        if (cursorY + step > Size)
        {
            return default;
        }
        var slot = new PixelRect(cursorX + Padding, cursorY + Padding, size, size);
        cursorX += step;
        return slot;
    }
}
