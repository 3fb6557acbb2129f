namespace Desktop;

/// <summary>
/// Holds the data folder for this copy of the game alone: an exclusive lock on a file in it, taken
/// through the system's file locking (flock on Linux), so the kernel drops it when the process
/// ends in any way, kill -9 included, and a stale lock can never block the next start.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tuyul.lock";

    /// <summary>The system's "would block" error: another process holds the lock.</summary>
    private const int InUse = 11;

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the lock or throws <see cref="DataFolderInUseException"/> when another copy holds it.</summary>
    public static DataFolderLock Acquire(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.HResult == InUse || (OperatingSystem.IsWindows() && e.HResult == unchecked((int)0x80070020)))
        {
            throw new DataFolderInUseException(folder);
        }
    }

    public void Dispose() => stream.Dispose();
}

/// <summary>Another copy of the game runs on the same data folder.</summary>
internal sealed class DataFolderInUseException(string folder)
    : Exception($"another copy of the game is using the data folder {folder}; close it first, or start this one with --data-dir on another folder")
{
    public string Folder { get; } = folder;
}
