namespace Desktop;

/// <summary>The data folder cannot be used; the message says which folder and why, in one line.</summary>
internal sealed class DataFolderException(string message) : Exception(message);

/// <summary>
/// Makes sure the data folder exists and takes writes before anything is kept in it, so that a
/// folder the game cannot use ends the start with one clear line instead of failing at the first
/// log line or save.
/// </summary>
internal static class DataFolder
{
    /// <summary>Enough for what a start writes (the log's first lines and the settings file).</summary>
    private const int ProbeBytes = 16 * 1024;

    // errno values as .NET reports them in IOException.HResult on Linux.
    private const int NoSpace = 28;
    private const int ReadOnlyFileSystem = 30;
    private const int QuotaExceeded = 122;

    /// <summary>The folder's full path, created if missing and checked writable.</summary>
    /// <exception cref="DataFolderException">The folder cannot be made or written.</exception>
    public static string Prepare(string requested)
    {
        if (string.IsNullOrWhiteSpace(requested))
        {
            throw new DataFolderException("The data folder needs a name: --data-dir was given an empty one.");
        }
        string path;
        try
        {
            path = Path.GetFullPath(requested);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataFolderException($"The data folder '{requested}' is not a usable path: {e.Message}");
        }
        if (!Directory.Exists(path))
        {
            if (Path.Exists(path))
            {
                throw new DataFolderException($"The data folder {path} is not a folder (a file of that name is in the way).");
            }
            try
            {
                Directory.CreateDirectory(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                string reason = BlockingFile(path) is string file ? $"{file} is a file, not a folder" : Reason(e, path);
                throw new DataFolderException($"The data folder {path} cannot be made: {reason}.");
            }
        }
        Probe(path);
        return path;
    }

    /// <summary>Writes, syncs and removes a small file of a name no other process uses.</summary>
    private static void Probe(string folder)
    {
        string probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.DeleteOnClose))
            {
                stream.Write(new byte[ProbeBytes]);
                stream.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(probe);
            throw new DataFolderException($"The data folder {folder} cannot be written: {Reason(e, folder)}.");
        }
    }

    /// <summary>The cause in plain words, without the path the exception repeats.</summary>
    private static string Reason(Exception e, string path)
    {
        if (e is UnauthorizedAccessException)
        {
            return "permission denied";
        }
        switch (e.HResult)
        {
            case NoSpace:
            case QuotaExceeded:
                return "the disk is full";
            case ReadOnlyFileSystem:
                return "it is on a read-only file system";
        }
        string message = e.Message;
        int at = message.IndexOf(" : '", StringComparison.Ordinal);
        if (at < 0)
        {
            at = message.IndexOf(" '" + path, StringComparison.Ordinal);
        }
        return (at > 0 ? message[..at] : message).TrimEnd('.', ' ');
    }

    /// <summary>The nearest existing parent of <paramref name="path"/> when that is not a folder.</summary>
    private static string? BlockingFile(string path)
    {
        for (var at = Path.GetDirectoryName(path); !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (Directory.Exists(at))
            {
                return null;
            }
            if (Path.Exists(at))
            {
                return at;
            }
        }
        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing was written to it, or the folder refuses everything anyway.
        }
    }
}
