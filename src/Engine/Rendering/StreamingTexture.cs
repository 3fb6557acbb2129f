namespace Engine;

/// <summary>
/// A picture whose pixels change while the game runs (a video frame): RGBA bytes on the CPU, rows
/// from the top, that an <see cref="Image"/> can draw. The window host uploads it again whenever
/// <see cref="Version"/> moves; nothing here touches the GPU, so it works headless.
/// </summary>
public sealed class StreamingTexture
{
    private static int nextKey = 1;

    public StreamingTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Key = Interlocked.Increment(ref nextKey);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width × height × 4 bytes of RGBA; alpha is taken as premultiplied (video frames are opaque).</summary>
    public byte[] Pixels { get; }

    /// <summary>Moves on with every change of the pixels; 0 until the first one.</summary>
    public int Version { get; private set; }

    /// <summary>Distinct per texture and above the renderer's own texture keys, for batching.</summary>
    internal int Key { get; }

    /// <summary>Says that <see cref="Pixels"/> hold a new picture.</summary>
    public void MarkChanged() => Version++;
}
