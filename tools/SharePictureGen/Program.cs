/*
 * Paints a 512-pixel square scene from formulas and saves it as a JPEG at the path given as the
 * only argument. Picture.Draw asks Shade for the colour at nine points in each pixel, averages
 * them and returns packed RGB bytes, which the top-level code widens to RGBA for SkiaSharp to
 * encode. Shade paints from back to front, and Statue and Rider take the colour so far and hand it
 * back, so the order of steps decides what covers what. Shapes are distances, negative inside,
 * that Fill turns into coverage.
 */
using System.Numerics;
using SkiaSharp;

// Draws the picture the game shares (the tuyul riding at a cracked statue under an evening sky)
// and writes it as the JPEG file the game embeds. Usage:
//   dotnet run --project tools/SharePictureGen -- src/Game/services/SharePicture.jpg
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SharePictureGen OUTPUT.jpg");
    return 2;
}
const int Size = 512;
const int Quality = 90;
var rgb = Picture.Draw(Size);
using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Opaque));
var pixels = new byte[Size * Size * 4];
// Three bytes are read for every four written: pixel 2 comes from index 6 and goes to index 8.
for (int i = 0, o = 0; i < rgb.Length; i += 3, o += 4)
{
    pixels[o] = rgb[i];
    pixels[o + 1] = rgb[i + 1];
    pixels[o + 2] = rgb[i + 2];
    pixels[o + 3] = 255;
}
// A single block copy fits because the rows carry no padding: 512 * 4 = 2048 bytes each.
System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
using var pixmap = bitmap.PeekPixels();
// Full-resolution colour (4:4:4): the picture's thin outlines and stripes smear at half.
using var data = pixmap.Encode(new SKJpegEncoderOptions(Quality, SKJpegEncoderDownsample.Downsample444, SKJpegEncoderAlphaOption.Ignore))
    ?? throw new InvalidOperationException("SkiaSharp could not encode the picture as JPEG");
var jpeg = data.ToArray();
File.WriteAllBytes(args[0], jpeg);
Console.WriteLine($"{Size}x{Size} JPEG, {jpeg.Length} bytes -> {args[0]}");
return 0;

internal static class Picture
{
    private const int Samples = 3;

    public static byte[] Draw(int size)
    {
        var rgb = new byte[size * size * 3];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var sum = Vector3.Zero;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Samples sit at the centres of a 3 by 3 grid, so pixel 0 is sampled at
                        // 1/6, 1/2 and 5/6 of its width.
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                        sum += Shade(p);
                    }
                }
                var c = sum / (Samples * Samples);
                int i = (y * size + x) * 3;
                rgb[i] = ToByte(c.X);
                rgb[i + 1] = ToByte(c.Y);
                rgb[i + 2] = ToByte(c.Z);
            }
        }
        return rgb;
    }

    /// <summary>
    /// The sun's glow and the head's highlight are added rather than blended and can push a channel
    /// above 1; the clamp keeps the byte cast in range.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private static Vector3 Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    /// <summary>The colour at p (0..1 across, 0..1 down).</summary>
    private static Vector3 Shade(Vector2 p)
    {
        // Evening sky, with a sun low over the hills.
        var c = Vector3.Lerp(Hex(0x3B2E7A), Hex(0xFF9E5E), Smooth(0.05f, 0.62f, p.Y));
        float sun = Vector2.Distance(p, new Vector2(0.7f, 0.5f));
        c = Vector3.Lerp(c, Hex(0xFFE7A1), Fill(sun - 0.13f));
        c += Hex(0xFFB070) * 0.25f * MathF.Exp(-sun * 6f);
        // Two rows of hills.
        float far = 0.6f + 0.04f * MathF.Sin(p.X * 9f + 1f) + 0.02f * MathF.Sin(p.X * 23f);
        // y grows downwards, so this distance is negative everywhere below the crest and the hill
        // fills to the bottom edge.
        c = Vector3.Lerp(c, Hex(0x7C5BA6), Fill(far - p.Y));
        float near = 0.68f + 0.05f * MathF.Sin(p.X * 5f + 2.5f);
        c = Vector3.Lerp(c, Hex(0x3E8E5A), Fill(near - p.Y));
        // The track, narrowing to the statue.
        float road = MathF.Abs(p.X - 0.5f) - (0.02f + (p.Y - 0.68f) * 1.3f);
        c = Vector3.Lerp(c, Hex(0xC9A27E), Fill(road) * Fill(0.68f - p.Y));
        float stripe = MathF.Abs(p.X - 0.5f) - 0.006f - (p.Y - 0.68f) * 0.05f;
        // The reciprocal changes more slowly towards the bottom, so dashes lengthen as they come
        // nearer: one spans y of about 0.74 to 0.775, the next 0.83 to 0.95. The floor of 0.01
        // keeps the divisor positive higher up.
        bool dash = MathF.Sin((1f / MathF.Max(p.Y - 0.6f, 0.01f)) * 2.2f) > 0f;
        c = Vector3.Lerp(c, Hex(0xFFF4DC), dash ? Fill(stripe) * Fill(0.69f - p.Y) : 0f);
        c = Statue(c, p);
        c = Rider(c, p);
        // A soft vignette.
        float edge = Vector2.Distance(p, new Vector2(0.5f, 0.5f));
        // Corners lie 0.707 from the centre, where Smooth gives about 0.71, so they keep about 75%
        // of their light.
        return c * (1f - 0.35f * Smooth(0.45f, 0.85f, edge));
    }

    private static Vector3 Statue(Vector3 c, Vector2 p)
    {
        // A stone figure on a plinth, breaking into chunks.
        var stone = Hex(0xD9D4CC);
        var shadow = Hex(0xA39C93);
        float plinth = Box(p - new Vector2(0.5f, 0.66f), new Vector2(0.07f, 0.02f));
        c = Vector3.Lerp(c, shadow, Fill(plinth));
        float body = Box(p - new Vector2(0.5f, 0.57f), new Vector2(0.045f, 0.07f));
        float head = Vector2.Distance(p, new Vector2(0.5f, 0.46f)) - 0.04f;
        float figure = MathF.Min(body, head);
        float crack = MathF.Abs(p.Y - 0.53f - 0.25f * (p.X - 0.5f) - 0.02f * MathF.Sin(p.X * 120f)) - 0.003f;
        c = Vector3.Lerp(c, Vector3.Lerp(stone, shadow, Smooth(0.46f, 0.64f, p.Y)), Fill(figure));
        // The crack's formula runs across the whole picture; multiplying by the figure's coverage
        // keeps it on the stone.
        c = Vector3.Lerp(c, Hex(0x6D655C), Fill(crack) * Fill(figure));
        // Chunks already flying.
        foreach (var (at, r, turn) in new[] { (new Vector2(0.6f, 0.43f), 0.014f, 0.5f), (new Vector2(0.64f, 0.5f), 0.01f, 1.2f), (new Vector2(0.57f, 0.38f), 0.008f, 2f), (new Vector2(0.41f, 0.41f), 0.011f, 0.9f) })
        {
            // Turning the point about the chunk's centre lets the upright Box test draw a tilted
            // chunk.
            var q = Rotate(p - at, turn);
            c = Vector3.Lerp(c, stone, Fill(Box(q, new Vector2(r, r * 0.8f))));
        }
        return c;
    }

    private static Vector3 Rider(Vector3 c, Vector2 p)
    {
        var ink = Hex(0x2B2233);
        var skin = Hex(0x9CC7A4);
        var bike = Hex(0xE8434F);
        var back = new Vector2(0.33f, 0.86f);
        var front = new Vector2(0.6f, 0.86f);
        const float wheel = 0.085f;
        foreach (var hub in new[] { back, front })
        {
            float d = Vector2.Distance(p, hub);
            c = Vector3.Lerp(c, ink, Fill(MathF.Abs(d - wheel) - 0.012f));
            var q = p - hub;
            float angle = MathF.Atan2(q.Y, q.X);
            // The sine is zero every 45 degrees, which gives eight spokes; multiplying by d keeps
            // their width even from hub to rim.
            float spoke = MathF.Abs(MathF.Sin(angle * 4f)) * d - 0.002f;
            c = Vector3.Lerp(c, Hex(0xCFC8D6), Fill(spoke) * Fill(d - wheel + 0.012f) * 0.8f);
            c = Vector3.Lerp(c, ink, Fill(d - 0.012f));
        }
        var seat = new Vector2(0.4f, 0.74f);
        var crank = new Vector2(0.45f, 0.86f);
        var bars = new Vector2(0.56f, 0.72f);
        // Taking the smallest distance joins the tubes into one shape, so overlapping joints are
        // blended only once.
        float frame = MathF.Min(MathF.Min(Segment(p, back, seat), Segment(p, seat, crank)), MathF.Min(Segment(p, crank, bars), Segment(p, back, crank)));
        frame = MathF.Min(frame, MathF.Min(Segment(p, seat, bars), Segment(p, bars, front)));
        c = Vector3.Lerp(c, bike, Fill(frame - 0.011f));
        // The tuyul: a round little body, a big bald head with wide ears, arms to the bars.
        var torso = new Vector2(0.42f, 0.66f);
        c = Vector3.Lerp(c, skin, Fill(Segment(p, torso, new Vector2(0.47f, 0.8f)) - 0.022f));
        c = Vector3.Lerp(c, Hex(0xF4F0E8), Fill(Segment(p, seat, torso) - 0.05f));
        c = Vector3.Lerp(c, skin, Fill(Segment(p, torso + new Vector2(0.03f, -0.02f), bars) - 0.017f));
        var headAt = new Vector2(0.45f, 0.53f);
        foreach (float side in new[] { -1f, 1f })
        {
            // The ears are centred on the head's edge and painted before it, so the head hides
            // their inner part.
            var ear = headAt + new Vector2(side * 0.085f, -0.005f);
            c = Vector3.Lerp(c, Hex(0x86B58F), Fill(Ellipse(p - ear, new Vector2(0.035f, 0.024f))));
        }
        c = Vector3.Lerp(c, skin, Fill(Vector2.Distance(p, headAt) - 0.085f));
        c += Hex(0xFFFFFF) * 0.12f * Fill(Vector2.Distance(p, headAt + new Vector2(-0.03f, -0.04f)) - 0.03f);
        foreach (float side in new[] { -1f, 1f })
        {
            var eye = headAt + new Vector2(0.012f + side * 0.032f, 0.0f);
            c = Vector3.Lerp(c, Vector3.One, Fill(Vector2.Distance(p, eye) - 0.02f));
            c = Vector3.Lerp(c, ink, Fill(Vector2.Distance(p, eye + new Vector2(0.007f, 0.002f)) - 0.01f));
        }
        // This is a full ring; the test on p.Y below keeps only its arc under y = 0.565.
        float grin = MathF.Abs(Vector2.Distance(p, headAt + new Vector2(0.012f, 0.015f)) - 0.04f) - 0.005f;
        c = Vector3.Lerp(c, ink, Fill(grin) * (p.Y > headAt.Y + 0.035f ? 1f : 0f));
        return c;
    }

    /// <summary>
    /// The edge ramp is one pixel wide at 512 across: 1 from half a pixel inside, 0.5 on the edge,
    /// 0 from half a pixel outside. Keep the factor equal to Size.
    /// </summary>
    private static float Fill(float distance) => Math.Clamp(0.5f - distance * 512f, 0f, 1f);

    private static float Smooth(float a, float b, float x)
    {
        // a and b must differ, or the division has no usable result.
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Box(Vector2 p, Vector2 half)
    {
        // For half = (0.07, 0.02), the point (0.1, 0) gives 0.03 and the centre gives -0.02.
        var d = Vector2.Abs(p) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    /// <summary>
    /// Inside, the result is a flat -1, enough for Fill but no measure of depth; outside, it is
    /// scaled by the smaller radius and only approximate.
    /// </summary>
    private static float Ellipse(Vector2 p, Vector2 radii) => (p / radii).Length() - 1f < 0 ? -1f : ((p / radii).Length() - 1f) * MathF.Min(radii.X, radii.Y);

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // The clamp stops at the end points, so a line drawn with a radius gets round caps. a and
        // b must not coincide, as that divides 0 by 0.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static Vector2 Rotate(Vector2 p, float angle)
    {
        float s = MathF.Sin(angle), co = MathF.Cos(angle);
        return new Vector2(co * p.X - s * p.Y, s * p.X + co * p.Y);
    }
}
