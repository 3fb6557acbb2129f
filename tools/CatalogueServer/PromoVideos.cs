using System.Text;
using System.Text.RegularExpressions;


/// <summary>
/// The promoted games' trailer videos: GET /videos/{name}.y4m answers a short looping clip made
/// on the fly for that name, as an uncompressed YUV4MPEG2 stream that any player (ffmpeg) reads.
/// Each frame is drawn and sent before the next, so a clip never sits whole in memory.
/// </summary>
public static partial class PromoVideos
{
    public static void MapPromoVideos(this WebApplication app)
    {
        app.MapGet("/videos/{name}.y4m", async (string name, HttpContext context) =>
        {
            if (!IsVideoName(name))
            {
                return Results.NotFound();
            }
            var clip = new PromoClip(name);
            var response = context.Response;
            response.ContentType = "video/x-yuv4mpeg";
            response.ContentLength = clip.ByteLength;
            await clip.WriteAsync(response.Body, context.RequestAborted);
            return Results.Empty;
        });
    }

    /// <summary>Names are a game's slug: letters, digits, dashes and underscores, 1 to 64 of them.</summary>
    public static bool IsVideoName(string name) => VideoName().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex VideoName();
}

/// <summary>
/// A cheerful title scene for one game name: a sky gradient in the name's colours, a smiling sun,
/// rolling hills, balls bouncing in a row and confetti drifting by. Every motion turns a whole
/// number of times in the clip's length, so the last frame runs straight into the first.
/// </summary>
public sealed class PromoClip
{
    public const int Width = 320;
    public const int Height = 180;
    public const int FramesPerSecond = 24;
    public const int FrameCount = 72;

    private readonly Palette palette;
    private readonly int seed;

    public PromoClip(string name)
    {
        // A stable hash (string.GetHashCode differs between runs): the same name always looks the same.
        uint h = 2166136261;
        foreach (char c in name.ToLowerInvariant())
        {
            h = (h ^ c) * 16777619;
        }
        seed = (int)(h & 0x7fffffff);
        palette = Palette.For(seed);
    }

    public static byte[] Header { get; } = Encoding.ASCII.GetBytes($"YUV4MPEG2 W{Width} H{Height} F{FramesPerSecond}:1 Ip A1:1 C420jpeg\n");

    public static byte[] FrameMarker { get; } = "FRAME\n"u8.ToArray();

    /// <summary>Bytes of one frame's planes: full-size luma, then the two quarter-size chroma planes.</summary>
    public static int FrameBytes => Width * Height * 3 / 2;

    public long ByteLength => Header.Length + (long)FrameCount * (FrameMarker.Length + FrameBytes);

    public async Task WriteAsync(Stream output, CancellationToken cancel)
    {
        var rgb = new byte[Width * Height * 3];
        var planes = new byte[FrameBytes];
        await output.WriteAsync(Header, cancel);
        for (int f = 0; f < FrameCount; f++)
        {
            Draw(f, rgb);
            ToYuv420(rgb, planes);
            await output.WriteAsync(FrameMarker, cancel);
            await output.WriteAsync(planes, cancel);
        }
    }

    /// <summary>Frame <paramref name="frame"/> as RGB bytes, rows from the top.</summary>
    public void Draw(int frame, byte[] rgb)
    {
        float phase = (float)(frame % FrameCount) / FrameCount;
        float turn = phase * MathF.Tau;
        var p = palette;
        var sun = new Vec(70 + 8 * MathF.Sin(turn), 52 + 6 * MathF.Cos(turn));
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var c = Rgb.Lerp(p.SkyTop, p.SkyBottom, y / (float)Height);
                // Sun with soft rays turning round it.
                float dx = x - sun.X, dy = y - sun.Y, d = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Atan2(dy, dx);
                if (d < 60 && MathF.Cos(angle * 10 + turn * 2) > 0.4f)
                {
                    c = Rgb.Lerp(c, p.Sun, 0.35f * (1 - d / 60));
                }
                if (d < 26)
                {
                    c = p.Sun;
                    // Eyes and a smile.
                    if (Within(x, y, sun.X - 8, sun.Y - 5, 3) || Within(x, y, sun.X + 8, sun.Y - 5, 3)
                        || (d > 11 && d < 15 && dy > 3 && MathF.Abs(dx) < 12))
                    {
                        c = p.Ink;
                    }
                }
                // Two rows of hills sliding at different speeds.
                float far = 128 + 14 * MathF.Sin(x * 0.035f + turn) + 6 * MathF.Sin(x * 0.09f - turn * 2);
                float near = 150 + 10 * MathF.Sin(x * 0.05f - turn * 2 + seed % 7);
                if (y > far)
                {
                    c = p.HillFar;
                }
                if (y > near)
                {
                    c = Rgb.Lerp(p.HillNear, p.HillFar, (y - near) / 40f * 0.4f);
                }
                rgb[(y * Width + x) * 3] = c.R;
                rgb[(y * Width + x) * 3 + 1] = c.G;
                rgb[(y * Width + x) * 3 + 2] = c.B;
            }
        }
        // Balls bouncing in turn along the hills, squashing as they land.
        for (int i = 0; i < 5; i++)
        {
            float bounce = MathF.Abs(MathF.Sin(turn * 2 + i * 0.9f));
            float cx = 150 + i * 36, cy = 140 - 70 * bounce;
            float r = 13;
            float squash = bounce < 0.15f ? 1.25f : 1f;
            Disc(rgb, cx, cy, r * squash, r / squash, p.Balls[i % p.Balls.Length], p.Ink);
        }
        // Confetti drifting down and round, whole turns per clip.
        var random = new Random(seed);
        for (int i = 0; i < 26; i++)
        {
            float x0 = random.NextSingle() * Width, y0 = random.NextSingle() * Height;
            int laps = 1 + random.Next(2);
            float y = (y0 + phase * laps * Height) % Height;
            float x = x0 + 10 * MathF.Sin(turn * laps + i);
            var colour = p.Balls[i % p.Balls.Length];
            Rectangle(rgb, x, y, 3 + i % 3, 3, colour);
        }
    }

    /// <summary>BT.601 full-range conversion (the header's 4:2:0 with jpeg siting): chroma is the mean of each 2 × 2 block.</summary>
    public static void ToYuv420(byte[] rgb, byte[] planes)
    {
        int uAt = Width * Height, vAt = uAt + Width * Height / 4;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 3;
                planes[y * Width + x] = Clamp(0.299f * rgb[i] + 0.587f * rgb[i + 1] + 0.114f * rgb[i + 2]);
            }
        }
        for (int y = 0; y < Height / 2; y++)
        {
            for (int x = 0; x < Width / 2; x++)
            {
                float r = 0, g = 0, b = 0;
                for (int k = 0; k < 4; k++)
                {
                    int i = (((2 * y) + (k >> 1)) * Width + (2 * x) + (k & 1)) * 3;
                    r += rgb[i];
                    g += rgb[i + 1];
                    b += rgb[i + 2];
                }
                r /= 4;
                g /= 4;
                b /= 4;
                planes[uAt + y * (Width / 2) + x] = Clamp(128 - 0.168736f * r - 0.331264f * g + 0.5f * b);
                planes[vAt + y * (Width / 2) + x] = Clamp(128 + 0.5f * r - 0.418688f * g - 0.081312f * b);
            }
        }
    }

    private static byte Clamp(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    private static bool Within(int x, int y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r;

    private static void Disc(byte[] rgb, float cx, float cy, float rx, float ry, Rgb fill, Rgb outline)
    {
        for (int y = (int)(cy - ry - 2); y <= cy + ry + 2; y++)
        {
            for (int x = (int)(cx - rx - 2); x <= cx + rx + 2; x++)
            {
                if (x < 0 || y < 0 || x >= Width || y >= Height)
                {
                    continue;
                }
                float nx = (x - cx) / rx, ny = (y - cy) / ry, d = MathF.Sqrt(nx * nx + ny * ny);
                if (d > 1.15f)
                {
                    continue;
                }
                // A shine in the upper left makes it a ball, not a coin.
                var c = d > 1f ? outline : Rgb.Lerp(fill, Rgb.White, MathF.Max(0, 0.6f - MathF.Sqrt((nx + 0.4f) * (nx + 0.4f) + (ny + 0.4f) * (ny + 0.4f))));
                Put(rgb, x, y, c);
            }
        }
    }

    private static void Rectangle(byte[] rgb, float x0, float y0, int w, int h, Rgb c)
    {
        for (int y = (int)y0; y < (int)y0 + h; y++)
        {
            for (int x = (int)x0; x < (int)x0 + w; x++)
            {
                if (x >= 0 && y >= 0 && x < Width && y < Height)
                {
                    Put(rgb, x, y, c);
                }
            }
        }
    }

    private static void Put(byte[] rgb, int x, int y, Rgb c)
    {
        int i = (y * Width + x) * 3;
        (rgb[i], rgb[i + 1], rgb[i + 2]) = (c.R, c.G, c.B);
    }

    private readonly record struct Vec(float X, float Y);

    private readonly record struct Rgb(byte R, byte G, byte B)
    {
        public static readonly Rgb White = new(255, 255, 255);

        public static Rgb Hex(uint v) => new((byte)(v >> 16), (byte)(v >> 8), (byte)v);

        public static Rgb Lerp(Rgb a, Rgb b, float t)
        {
            t = Math.Clamp(t, 0f, 1f);
            return new Rgb((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));
        }
    }

    private sealed record Palette(Rgb SkyTop, Rgb SkyBottom, Rgb Sun, Rgb HillFar, Rgb HillNear, Rgb Ink, Rgb[] Balls)
    {
        private static readonly Palette[] All =
        [
            new(Rgb.Hex(0x3FA9F5), Rgb.Hex(0xB9EEFF), Rgb.Hex(0xFFD93D), Rgb.Hex(0x6BCB77), Rgb.Hex(0x4D9E5A), Rgb.Hex(0x2E1446),
                [Rgb.Hex(0xFF6B6B), Rgb.Hex(0xFFA94D), Rgb.Hex(0x845EC2), Rgb.Hex(0xFF9CEE), Rgb.Hex(0x00C9A7)]),
            new(Rgb.Hex(0xFF8FB1), Rgb.Hex(0xFFE3C4), Rgb.Hex(0xFFF06A), Rgb.Hex(0xB983FF), Rgb.Hex(0x8C5BD6), Rgb.Hex(0x3A1255),
                [Rgb.Hex(0x4DD4FF), Rgb.Hex(0xFFD23F), Rgb.Hex(0x3BCEAC), Rgb.Hex(0xEE4266), Rgb.Hex(0xFFFFFF)]),
            new(Rgb.Hex(0x1FC8DB), Rgb.Hex(0xC6FFDD), Rgb.Hex(0xFFB830), Rgb.Hex(0xFFD6A5), Rgb.Hex(0xF4A261), Rgb.Hex(0x264653),
                [Rgb.Hex(0xE63946), Rgb.Hex(0x2A9D8F), Rgb.Hex(0x8338EC), Rgb.Hex(0xFB5607), Rgb.Hex(0x3A86FF)]),
            new(Rgb.Hex(0x845EC2), Rgb.Hex(0xFFC75F), Rgb.Hex(0xFFF3B0), Rgb.Hex(0x00C9A7), Rgb.Hex(0x008F7A), Rgb.Hex(0x2C0735),
                [Rgb.Hex(0xFF6F91), Rgb.Hex(0xF9F871), Rgb.Hex(0x4FFBDF), Rgb.Hex(0xFF9671), Rgb.Hex(0xD65DB1)]),
        ];

        public static Palette For(int seed) => All[seed % All.Length];
    }
}
