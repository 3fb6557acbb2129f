using System.Numerics;

namespace IconGen;

/// <summary>
/// The application icon: the tuyul's bald head with its big ears, on a rounded sky-blue tile.
/// Drawn from a few ellipses, each size at its own resolution with supersampled edges. Only
/// sums, products and comparisons go into a pixel, so every machine paints the same bytes.
/// </summary>
public static class TuyulIcon
{
    /// <summary>The sizes a desktop asks for, largest first: the window hands them all to the window manager.</summary>
    public static readonly int[] Sizes = [256, 128, 64, 48, 32, 16];

    // The rider's own colours (src/Game/scene/Rider/RiderModel.cs).
    private static readonly Vector3 Skin = new(0.68f, 0.8f, 0.7f);
    private static readonly Vector3 SkinShade = new(0.58f, 0.7f, 0.62f);
    private static readonly Vector3 SkinLight = new(0.8f, 0.9f, 0.82f);
    private static readonly Vector3 EarInside = new(0.98f, 0.66f, 0.72f);
    private static readonly Vector3 Nose = new(0.55f, 0.68f, 0.6f);
    private static readonly Vector3 Outline = new(0.1f, 0.17f, 0.14f);
    private static readonly Vector3 SkyTop = new(0.42f, 0.78f, 1f);
    private static readonly Vector3 SkyBottom = new(0.16f, 0.47f, 0.92f);
    private static readonly Vector3 White = new(1f, 1f, 1f);
    private static readonly Vector3 Pupil = new(0.08f, 0.08f, 0.1f);
    private static readonly Vector3 Mouth = new(0.45f, 0.1f, 0.12f);

    // Ears point up and out along these unit directions (3-4-5, so exact).
    private static readonly Vector2 LeftEar = new(-0.8f, -0.6f);
    private static readonly Vector2 RightEar = new(0.8f, -0.6f);

    public static string FileName(int size) => $"tuyul-{size}.png";

    /// <summary>The icon at size × size pixels, RGBA rows from the top, straight (not premultiplied) alpha.</summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        int samples = size <= 64 ? 8 : 4;
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                var colour = Vector3.Zero;
                float cover = 0f;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                    {
                        var p = new Vector2((px + (sx + 0.5f) / samples) / size, (py + (sy + 0.5f) / samples) / size);
                        if (Sample(p) is Vector3 c)
                        {
                            colour += c;
                            cover += 1f;
                        }
                    }
                }
                int o = (py * size + px) * 4;
                if (cover > 0f)
                {
                    colour /= cover;
                    rgba[o] = Byte(colour.X);
                    rgba[o + 1] = Byte(colour.Y);
                    rgba[o + 2] = Byte(colour.Z);
                }
                rgba[o + 3] = Byte(cover / (samples * samples));
            }
        }
        return rgba;
    }

    /// <summary>The colour at p (0..1 across and down), front shape first; null outside the tile.</summary>
    private static Vector3? Sample(Vector2 p)
    {
        // Face.
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var eye = new Vector2(0.5f + side * 0.11f, 0.55f);
            var pupil = eye + new Vector2(side * 0.012f, 0.02f);
            if (InEllipse(p, pupil + new Vector2(-0.016f, -0.018f), 0.014f, 0.014f))
            {
                return White;
            }
            if (InEllipse(p, pupil, 0.044f, 0.048f))
            {
                return Pupil;
            }
            if (InEllipse(p, eye, 0.075f, 0.09f))
            {
                return White;
            }
            if (InEllipse(p, eye, 0.09f, 0.105f))
            {
                return Outline;
            }
        }
        if (InEllipse(p, new Vector2(0.5f, 0.665f), 0.036f, 0.026f))
        {
            return Nose;
        }
        if (p.Y > 0.735f && InEllipse(p, new Vector2(0.5f, 0.735f), 0.115f, 0.07f))
        {
            return p.X is > 0.472f and < 0.528f && p.Y < 0.768f ? White : Mouth;
        }

        // Head, lit from the upper left, and its ears.
        var head = new Vector2(0.5f, 0.56f);
        if (InEllipse(p, head, 0.29f, 0.29f))
        {
            if (InEllipse(p, new Vector2(0.39f, 0.38f), 0.085f, 0.05f))
            {
                return SkinLight;
            }
            return InEllipse(p, head - new Vector2(0.035f, 0.04f), 0.29f, 0.29f) ? Skin : SkinShade;
        }
        foreach (var (centre, axis) in (ReadOnlySpan<(Vector2, Vector2)>)[(new Vector2(0.205f, 0.38f), LeftEar), (new Vector2(0.795f, 0.38f), RightEar)])
        {
            if (InTurnedEllipse(p, centre + axis * 0.02f, axis, 0.11f, 0.045f))
            {
                return EarInside;
            }
            if (InTurnedEllipse(p, centre, axis, 0.165f, 0.085f))
            {
                return Skin;
            }
        }
        if (InEllipse(p, head, 0.315f, 0.315f)
            || InTurnedEllipse(p, new Vector2(0.205f, 0.38f), LeftEar, 0.19f, 0.11f)
            || InTurnedEllipse(p, new Vector2(0.795f, 0.38f), RightEar, 0.19f, 0.11f))
        {
            return Outline;
        }

        // The tile: a rounded square with a little margin, as desktop icons have.
        const float half = 0.47f, corner = 0.18f;
        float qx = MathF.Max(MathF.Abs(p.X - 0.5f) - (half - corner), 0f);
        float qy = MathF.Max(MathF.Abs(p.Y - 0.5f) - (half - corner), 0f);
        if (MathF.Abs(p.X - 0.5f) > half || MathF.Abs(p.Y - 0.5f) > half || qx * qx + qy * qy > corner * corner)
        {
            return null;
        }
        return Vector3.Lerp(SkyTop, SkyBottom, p.Y);
    }

    private static bool InEllipse(Vector2 p, Vector2 centre, float rx, float ry)
    {
        float dx = (p.X - centre.X) / rx, dy = (p.Y - centre.Y) / ry;
        return dx * dx + dy * dy <= 1f;
    }

    /// <summary>An ellipse whose long half-axis <paramref name="along"/> lies on the unit <paramref name="axis"/>.</summary>
    private static bool InTurnedEllipse(Vector2 p, Vector2 centre, Vector2 axis, float along, float across)
    {
        var d = p - centre;
        float a = (d.X * axis.X + d.Y * axis.Y) / along, b = (d.Y * axis.X - d.X * axis.Y) / across;
        return a * a + b * b <= 1f;
    }

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
