namespace WindowTests;

/// <summary>Reads the two-column listings --help prints and the README's tables, to hold them together.</summary>
internal static class HelpColumns
{
    /// <summary>The entries under <paramref name="heading"/> up to the next blank line: each a name and its text, a wrapped text joined again.</summary>
    public static List<(string Name, string Text)> Parse(string output, string heading) =>
        Lines(output, heading).Select(e => (e.Name, string.Join(' ', e.Lines))).ToList();

    /// <summary>The same entries with each line of their text apart.</summary>
    public static List<(string Name, List<string> Lines)> Lines(string output, string heading)
    {
        var lines = output.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        int start = Array.IndexOf(lines, heading);
        Assert.True(start >= 0, $"no line '{heading}' in:\n{output}");
        var entries = new List<(string Name, List<string> Lines)>();
        foreach (var line in lines.Skip(start + 1).TakeWhile(l => l.Length > 0))
        {
            string text = line.Trim();
            // A name too long for its column stands alone, its text on the lines after it.
            if (line.Length > 2 && line[2] != ' ')
            {
                int end = text.IndexOf("  ", StringComparison.Ordinal);
                entries.Add((end < 0 ? text : text[..end], []));
                text = end < 0 ? "" : text[end..].Trim();
            }
            Assert.True(entries.Count > 0, $"a line without a name begins the listing:\n{output}");
            if (text.Length > 0)
            {
                entries[^1].Lines.Add(text);
            }
        }
        return entries;
    }
}

/// <summary>The README beside Tuyul.slnx.</summary>
internal static class Readme
{
    /// <summary>The rows of the first table after <paramref name="heading"/>, each cell as plain text (no backticks, no escapes).</summary>
    public static List<string[]> Table(string heading)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tuyul.slnx")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        var lines = File.ReadAllLines(Path.Combine(dir.FullName, "README.md"));
        int at = Array.IndexOf(lines, heading);
        Assert.True(at >= 0, $"no heading '{heading}' in README.md");
        return lines.Skip(at + 1)
            .SkipWhile(l => !l.StartsWith('|'))
            .TakeWhile(l => l.StartsWith('|'))
            .Skip(2)
            .Select(Cells)
            .ToList();
    }

    private static string[] Cells(string row)
    {
        // Split on the bars that are not escaped, then drop the markdown.
        var cells = System.Text.RegularExpressions.Regex.Split(row.Trim().Trim('|'), @"(?<!\\)\|");
        return cells.Select(c => c.Replace("\\|", "|", StringComparison.Ordinal).Replace("`", "", StringComparison.Ordinal).Trim()).ToArray();
    }
}
