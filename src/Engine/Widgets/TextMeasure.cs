using System.Text;

namespace Engine;

/// <summary>Widths of text in the font that draws it, in canvas units.</summary>
public interface ITextMeasurer
{
    /// <summary>The width of one line (no line breaks in it) at a font size.</summary>
    float LineWidth(ReadOnlySpan<char> line, float fontSize);
}

/// <summary>
/// The measurer of runs without a window (no font is loaded there): every character is
/// <see cref="CharWidth"/> font sizes wide, so layouts come out the same on every machine.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public const float CharWidth = 0.55f;

    public static readonly HeadlessTextMeasurer Instance = new();

    public float LineWidth(ReadOnlySpan<char> line, float fontSize) => line.Length * CharWidth * fontSize;
}

/// <summary>Wrapping and best fit of a text widget's lines; runs only when its text, size or rectangle change.</summary>
internal static class TextFitting
{
    private const int MaxShrinkSteps = 40;
    private const float ShrinkStep = 0.94f;

    public static Text.LayoutCache Fit(Text.LayoutKey key)
    {
        float size = Math.Max(0f, key.FontSize);
        var (display, widths) = Lay(key, size);
        if (key.BestFit)
        {
            float min = Math.Min(size, Math.Max(1f, key.MinFontSize));
            for (int i = 0; i < MaxShrinkSteps && size > min && !Fits(widths, size, key); i++)
            {
                size = Math.Max(min, size * ShrinkStep);
                (display, widths) = Lay(key, size);
            }
        }
        return new Text.LayoutCache { Key = key, Display = display, Size = size, Widths = widths };
    }

    private static bool Fits(float[] widths, float size, Text.LayoutKey key)
    {
        // Half a unit of slack keeps float noise from shrinking text that fits exactly.
        const float slack = 0.5f;
        float height = widths.Length == 0 ? 0 : (widths.Length - 1) * size * key.LineSpacing + size;
        float widest = 0;
        foreach (var w in widths)
        {
            widest = Math.Max(widest, w);
        }
        return widest <= key.RectSize.X + slack && height <= key.RectSize.Y + slack;
    }

    private static (string Display, float[] Widths) Lay(Text.LayoutKey key, float size)
    {
        string display = key.Wrap ? WrapLines(key.Text, size, key.RectSize.X, key.Measurer) : key.Text;
        if (display.Length == 0)
        {
            return (display, []);
        }
        int lines = 1;
        foreach (char c in display)
        {
            lines += c == '\n' ? 1 : 0;
        }
        var widths = new float[lines];
        int start = 0, line = 0;
        for (int i = 0; i <= display.Length; i++)
        {
            if (i == display.Length || display[i] == '\n')
            {
                widths[line++] = key.Measurer.LineWidth(display.AsSpan(start, i - start), size);
                start = i + 1;
            }
        }
        return (display, widths);
    }

    /// <summary>Breaks each paragraph at spaces so that its lines fit the width; a word wider than the width keeps a line of its own.</summary>
    internal static string WrapLines(string text, float size, float width, ITextMeasurer measurer)
    {
        if (text.Length == 0 || width <= 0)
        {
            return text;
        }
        var result = new StringBuilder(text.Length + 8);
        var paragraphs = text.Split('\n');
        for (int p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0)
            {
                result.Append('\n');
            }
            var words = paragraphs[p].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var line = new StringBuilder();
            foreach (var word in words)
            {
                if (line.Length == 0)
                {
                    line.Append(word);
                    continue;
                }
                string candidate = line + " " + word;
                if (measurer.LineWidth(candidate, size) <= width + 0.5f)
                {
                    line.Clear().Append(candidate);
                }
                else
                {
                    result.Append(line).Append('\n');
                    line.Clear().Append(word);
                }
            }
            result.Append(line);
        }
        return result.ToString();
    }
}
