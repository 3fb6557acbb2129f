namespace Engine;

/// <summary>
/// Every mipmap level of a texture, made on the CPU with the 2 × 2 box filter the GPU's own
/// generation uses, laid out one level after the other as a single upload takes them. Under
/// Mesa's software rasteriser generating the levels on the GPU costs 60–120 ms for one atlas (the
/// font's, the sprites'); here it is a few milliseconds, and it can run off the main thread.
/// Levels halve each side (rounded down, never below 1) until both are 1 pixel; an odd last row or
/// column is folded into its neighbour's average.
/// </summary>
public static class MipChain
{
    /// <summary>Levels down to 1 × 1, the first (full size) included.</summary>
    public static int LevelCount(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        int levels = 1;
        for (int side = Math.Max(width, height); side > 1; side /= 2)
        {
            levels++;
        }
        return levels;
    }

    /// <summary>The size of level <paramref name="level"/> (0 is the full size).</summary>
    public static (int Width, int Height) LevelSize(int width, int height, int level) =>
        (Math.Max(1, width >> level), Math.Max(1, height >> level));

    /// <summary>
    /// All levels of an image of <paramref name="width"/> × <paramref name="height"/> pixels with
    /// <paramref name="channels"/> bytes each, rows from the top; level 0 is a copy of
    /// <paramref name="pixels"/>. Each channel is averaged on its own, which is right for
    /// premultiplied colour and for coverage alike.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height, int channels)
    {
        int levels = LevelCount(width, height);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        if (pixels.Length != width * height * channels)
        {
            throw new ArgumentException($"{width} x {height} pixels of {channels} bytes need {width * height * channels} bytes, not {pixels.Length}.", nameof(pixels));
        }
        long total = 0;
        for (int i = 0; i < levels; i++)
        {
            var (w, h) = LevelSize(width, height, i);
            total += (long)w * h * channels;
        }
        var chain = new byte[total];
        pixels.CopyTo(chain);
        int from = 0;
        int to = pixels.Length;
        for (int i = 1; i < levels; i++)
        {
            var (sw, sh) = LevelSize(width, height, i - 1);
            var (dw, dh) = LevelSize(width, height, i);
            Halve(chain.AsSpan(from, sw * sh * channels), sw, sh, chain.AsSpan(to, dw * dh * channels), dw, dh, channels);
            from = to;
            to += dw * dh * channels;
        }
        return chain;
    }

    /// <summary>One level from the one above: each pixel the rounded mean of the (up to 3 × 3, at odd edges) source pixels it covers.</summary>
    private static void Halve(ReadOnlySpan<byte> source, int sw, int sh, Span<byte> target, int dw, int dh, int channels)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = y * 2;
            // A side that stays 1 reads its one row; an odd side's last target row also takes the row left over.
            int y1 = sh == 1 ? 0 : (y == dh - 1 ? sh - 1 : y0 + 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = x * 2;
                int x1 = sw == 1 ? 0 : (x == dw - 1 ? sw - 1 : x0 + 1);
                int at = (y * dw + x) * channels;
                if (x1 == x0 + 1 && y1 == y0 + 1)
                {
                    // The usual case, a 2 x 2 square.
                    int top = (y0 * sw + x0) * channels, bottom = (y1 * sw + x0) * channels;
                    for (int c = 0; c < channels; c++)
                    {
                        target[at + c] = (byte)((source[top + c] + source[top + channels + c] + source[bottom + c] + source[bottom + channels + c] + 2) >> 2);
                    }
                    continue;
                }
                int count = (x1 - x0 + 1) * (y1 - y0 + 1);
                for (int c = 0; c < channels; c++)
                {
                    int sum = 0;
                    for (int sy = y0; sy <= y1; sy++)
                    {
                        int row = sy * sw;
                        for (int sx = x0; sx <= x1; sx++)
                        {
                            sum += source[(row + sx) * channels + c];
                        }
                    }
                    target[at + c] = (byte)((sum + count / 2) / count);
                }
            }
        }
    }
}
