using System.Numerics;

namespace Engine;

/// <summary>Which point of a text block its position names.</summary>
public enum TextAnchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>
/// The screen's drawing space for widgets: a 1080 × 1920 reference canvas (origin top left, y
/// down) scaled uniformly into the game's drawn area and centred in it.
/// </summary>
public static class CanvasSpace
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>Screen pixels per canvas pixel.</summary>
    public static float Scale => Fit(Screen.Width, Screen.Height).Scale;

    /// <summary>A canvas point in screen pixels of the drawn area.</summary>
    public static Vector2 ToScreen(Vector2 canvasPoint)
    {
        var (scale, offset) = Fit(Screen.Width, Screen.Height);
        return offset + canvasPoint * scale;
    }

    /// <summary>A point in screen pixels of the drawn area (the pointer) on the canvas.</summary>
    public static Vector2 FromScreen(Vector2 screenPoint)
    {
        var (scale, offset) = Fit(Screen.Width, Screen.Height);
        return (screenPoint - offset) / scale;
    }

    /// <summary>The uniform scale and centring offset that fit the canvas into a screen of this size.</summary>
    public static (float Scale, Vector2 Offset) Fit(int screenWidth, int screenHeight)
    {
        float scale = MathF.Max(1e-6f, MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight));
        var offset = new Vector2((screenWidth - ReferenceWidth * scale) * 0.5f, (screenHeight - ReferenceHeight * scale) * 0.5f);
        return (scale, offset);
    }
}

/// <summary>Where the lines of a text block go, given their widths (no font needed, so it runs headless).</summary>
public static class TextLayout
{
    /// <summary>
    /// The top-left corner of each line, for lines of the given widths placed at
    /// <paramref name="position"/> by <paramref name="anchor"/>; lines are aligned the same way
    /// horizontally (centred text centres each line).
    /// </summary>
    public static void PlaceLines(TextAnchor anchor, Vector2 position, ReadOnlySpan<float> lineWidths, float fontSize, float lineAdvance, Span<Vector2> origins)
    {
        int n = lineWidths.Length;
        if (n == 0)
        {
            return;
        }
        float blockHeight = (n - 1) * lineAdvance + fontSize;
        float top = ((int)anchor / 3) switch
        {
            0 => position.Y,
            1 => position.Y - blockHeight * 0.5f,
            _ => position.Y - blockHeight,
        };
        int column = (int)anchor % 3;
        for (int i = 0; i < n; i++)
        {
            float x = column switch
            {
                0 => position.X,
                1 => position.X - lineWidths[i] * 0.5f,
                _ => position.X - lineWidths[i],
            };
            origins[i] = new Vector2(x, top + i * lineAdvance);
        }
    }
}
