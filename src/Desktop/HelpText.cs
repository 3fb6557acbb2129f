using System.Text;

namespace Desktop;

/// <summary>Help screens laid out in two columns: a name, and its text wrapped beside it.</summary>
internal static class HelpText
{
    /// <summary>The column the texts start at.</summary>
    public const int TextColumn = 24;

    /// <summary>The width lines are wrapped to.</summary>
    public const int Width = 96;

    /// <summary>A name in the first column and its text wrapped beside it, the text on the next line when the name is too long.</summary>
    public static void Entry(StringBuilder b, string name, string text)
    {
        var lines = Wrap(text, Width - TextColumn);
        string first = "  " + name;
        if (first.Length >= TextColumn - 1)
        {
            b.AppendLine(first);
            first = "";
        }
        for (int i = 0; i < lines.Count; i++)
        {
            b.Append((i == 0 ? first : "").PadRight(TextColumn)).AppendLine(lines[i]);
        }
    }

    /// <summary>The words of <paramref name="text"/> in lines of at most <paramref name="width"/> characters (a longer word has a line of its own).</summary>
    public static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            line.Append(line.Length > 0 ? " " : "").Append(word);
        }
        lines.Add(line.ToString());
        return lines;
    }
}
