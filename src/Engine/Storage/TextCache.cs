namespace Engine;

/// <summary>Where a <see cref="TextCache"/> keeps its texts: one unit per key, replaced whole.</summary>
public interface ITextCacheBackend
{
    string? Read(string key);

    void Write(string key, string text);

    void Delete(string key);
}

/// <summary>
/// Large, re-fetchable texts by key (a downloaded list), kept apart from the settings so that a
/// save of the settings never rewrites them. A text above <see cref="MaxChars"/> is not kept:
/// losing a cache costs a download, a huge one would cost every start.
/// </summary>
public sealed class TextCache(ITextCacheBackend backend)
{
    public const int MaxChars = 2 * 1024 * 1024;

    /// <summary>The cached text, or "" when there is none, it cannot be read, or it is above the cap.</summary>
    public string Get(string key)
    {
        try
        {
            var text = backend.Read(key);
            return text == null || text.Length > MaxChars ? "" : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The cache {key} could not be read ({e.Message}).");
            return "";
        }
    }

    /// <summary>Keeps the text; false (logged) when it is above the cap or cannot be written.</summary>
    public bool Set(string key, string text)
    {
        if (text.Length > MaxChars)
        {
            Log.Warning($"The cache {key} was not kept: {text.Length} characters, above the limit of {MaxChars}.");
            return false;
        }
        try
        {
            backend.Write(key, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The cache {key} could not be written ({e.Message}).");
            return false;
        }
    }
}

/// <summary>Cached texts in memory (tests, runs without a data folder).</summary>
public sealed class MemoryTextCacheBackend : ITextCacheBackend
{
    public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);

    public string? Read(string key) => Texts.GetValueOrDefault(key);

    public void Write(string key, string text) => Texts[key] = text;

    public void Delete(string key) => Texts.Remove(key);
}

/// <summary>Cached texts as files KEY.json in one folder. Not synced: a lost cache is fetched again.</summary>
public sealed class FileTextCacheBackend(string folder) : ITextCacheBackend
{
    public string Folder { get; } = Path.GetFullPath(folder);

    public string File(string key)
    {
        if (key.Length == 0 || key.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-'))
        {
            throw new ArgumentException($"'{key}' is not a cache key (letters, digits, _ and - only).", nameof(key));
        }
        return Path.Combine(Folder, key + ".json");
    }

    public string? Read(string key)
    {
        RemoveStaleTemporaries(key);
        var info = new FileInfo(File(key));
        if (!info.Exists)
        {
            return null;
        }
        // Never read a file that could not be kept anyway.
        return info.Length > TextCache.MaxChars * 4L ? null : System.IO.File.ReadAllText(info.FullName);
    }

    public void Write(string key, string text)
    {
        Directory.CreateDirectory(Folder);
        AtomicFile.Write(File(key), System.Text.Encoding.UTF8.GetBytes(text), sync: false);
    }

    public void Delete(string key) => System.IO.File.Delete(File(key));

    /// <summary>Temporary files of a write that a kill cut short (read at start, when this copy holds the folder alone).</summary>
    private void RemoveStaleTemporaries(string key)
    {
        try
        {
            if (Directory.Exists(Folder))
            {
                foreach (var stale in Directory.EnumerateFiles(Folder, Path.GetFileName(File(key)) + ".*.tmp"))
                {
                    System.IO.File.Delete(stale);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start; a temporary file is never read.
        }
    }
}
