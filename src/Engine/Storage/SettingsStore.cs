using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Where a settings store keeps its values between runs.</summary>
public interface ISettingsBackend
{
    /// <summary>The stored text, or null when nothing is stored yet.</summary>
    string? Read();

    /// <summary>Replaces the stored text as one unit: after a crash either the old or the new text is there.</summary>
    void Write(string text);

    /// <summary>
    /// The same, given the text as UTF-8 bytes (the store's own form, valid only during the call);
    /// a backend that keeps bytes writes them without making a string.
    /// </summary>
    void Write(ReadOnlySpan<byte> utf8) => Write(Encoding.UTF8.GetString(utf8));

    /// <summary>Keeps unreadable stored text aside so that the next write does not destroy it; returns where.</summary>
    string SetAside(string reason);
}

/// <summary>
/// String, integer and float values by key, kept in memory and written to the backend on
/// <see cref="Flush"/>. The file holds one JSON object mapping each key to {"type": …, "value": …}.
/// A flush that fails keeps the values in memory, says why in <see cref="SaveProblem"/> and is
/// tried again at the next flush and, on a back-off, from <see cref="Tick"/>.
/// </summary>
public sealed class SettingsStore : IFrameSystem
{
    /// <summary>A settings file above this is not read (it would cost the memory of several copies) but kept aside.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>A longer string is refused, so one value can never make every later save fail.</summary>
    public const int MaxValueChars = 4 * 1024 * 1024;

    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(30);

    // A save writes into buffers made with the store and kept, so saving during play makes no
    // garbage; the file's buffer is let go after a save that grew it past what the game needs.
    private const int FileBufferBytes = 8 * 1024;
    private const int KeptFileBufferBytes = 64 * 1024;
    private const int RecordBufferBytes = 1024;

    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly ISettingsBackend backend;
    private readonly TimeProvider time;
    private ArrayBufferWriter<byte> fileBuffer = new(FileBufferBytes);
    // As JsonNode.ToJsonString writes with WriteIndented: two spaces, the default escaping.
    private readonly Utf8JsonWriter fileWriter;
    private readonly ArrayBufferWriter<byte> recordBuffer = new(RecordBufferBytes);
    // As JsonRecords.ToJson writes: compact, the default escaping.
    private readonly Utf8JsonWriter recordWriter;
    private string[] sortedKeys = new string[16];
    private bool dirty;
    private bool readOnly;
    private int failures;
    private long failedAt;

    public SettingsStore(ISettingsBackend backend, ITextCacheBackend? cache = null, TimeProvider? time = null)
    {
        this.backend = backend;
        this.time = time ?? TimeProvider.System;
        fileWriter = new Utf8JsonWriter(fileBuffer, new JsonWriterOptions { Indented = true });
        recordWriter = new Utf8JsonWriter(recordBuffer);
        Cache = new TextCache(cache ?? new MemoryTextCacheBackend());
        LoadFromBackend();
    }

    public static SettingsStore InMemory() => new(new MemorySettingsBackend());

    public int Count => entries.Count;

    /// <summary>Large texts kept apart from the settings (downloaded lists), so a save never rewrites them.</summary>
    public TextCache Cache { get; }

    /// <summary>Why the last flush failed, in plain words ("disk full"); null once a flush succeeds.</summary>
    public string? SaveProblem { get; private set; }

    public bool HasKey(string key) => entries.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text ?? e.Utf8!.Text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    /// <summary>Stores a string; one longer than <see cref="MaxValueChars"/> is refused (logged) and the key keeps its value.</summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        if (value.Length > MaxValueChars)
        {
            Log.Error($"Setting {key} was not changed: its new value is {value.Length} characters long, above the limit of {MaxValueChars}.");
            return;
        }
        Set(key, new Entry(Kind.String, value, 0, 0f));
    }

    /// <summary>
    /// Stores <paramref name="record"/>'s JSON as a string, the text <see cref="JsonRecords.ToJson"/>
    /// gives, which <see cref="GetString"/> then returns. Kept as its UTF-8 bytes in room the key
    /// reuses, so storing a record again (a profile at every save) makes no garbage.
    /// </summary>
    public void SetRecord<T>(string key, T record)
    {
        ArgumentNullException.ThrowIfNull(key);
        recordBuffer.ResetWrittenCount();
        recordWriter.Reset(recordBuffer);
        JsonRecords.Write(recordWriter, record);
        recordWriter.Flush();
        var utf8 = recordBuffer.WrittenSpan;
        // A character takes at least one byte: only a long text needs counting.
        if (utf8.Length > MaxValueChars && Encoding.UTF8.GetCharCount(utf8) is var chars && chars > MaxValueChars)
        {
            Log.Error($"Setting {key} was not changed: its new value is {chars} characters long, above the limit of {MaxValueChars}.");
            return;
        }
        // The key's first record makes its room (the game's profile: at the boot's first save),
        // with space to spare, so that a profile whose numbers grow a digit still fits.
        var text = entries.TryGetValue(key, out var old) && old.Utf8 != null ? old.Utf8 : new Utf8Text(Math.Max(utf8.Length, RecordBufferBytes));
        text.Set(utf8);
        Set(key, new Entry(Kind.String, null, 0, 0f, text));
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, null, value, 0f));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, null, 0, value));

    public void DeleteKey(string key) => dirty |= entries.Remove(key);

    public void DeleteAll()
    {
        dirty |= entries.Count > 0;
        entries.Clear();
    }

    /// <summary>
    /// Writes every value to the backend. A failure keeps the values in memory and sets
    /// <see cref="SaveProblem"/>; only the first failure of a run of them is logged.
    /// </summary>
    public bool Flush()
    {
        if (readOnly)
        {
            return false;
        }
        try
        {
            var bytes = Serialize();
            if (bytes.Length > MaxFileBytes)
            {
                throw new SettingsTooLargeException($"the settings would take more than {MaxFileBytes / (1024 * 1024)} MiB");
            }
            backend.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e);
            return false;
        }
        finally
        {
            if (fileBuffer.Capacity > KeptFileBufferBytes)
            {
                fileBuffer = new ArrayBufferWriter<byte>(FileBufferBytes);
            }
        }
        dirty = false;
        if (SaveProblem != null)
        {
            Log.Info($"Settings are saved again (after {failures} failed attempts).");
            SaveProblem = null;
        }
        failures = 0;
        return true;
    }

    /// <summary>Flushes only when something changed since the last flush.</summary>
    public void FlushIfChanged()
    {
        if (dirty)
        {
            Flush();
        }
    }

    /// <summary>
    /// Once a frame: after a failed flush, tries again on a back-off (1 s, doubling to 30 s of real
    /// time), so progress reaches the disk as soon as there is room, without a save every frame.
    /// </summary>
    public void Tick()
    {
        if (SaveProblem == null || !dirty || readOnly)
        {
            return;
        }
        var wait = TimeSpan.FromTicks(Math.Min(LastRetry.Ticks, FirstRetry.Ticks << Math.Min(failures - 1, 16)));
        if (time.GetElapsedTime(failedAt) >= wait)
        {
            Flush();
        }
    }

    /// <summary>The reason of a failed write in the words a player understands.</summary>
    public static string Describe(Exception e) => e switch
    {
        SettingsTooLargeException => "the settings are too large",
        UnauthorizedAccessException => "no permission to write the data folder",
        IOException { HResult: 28 or 122 } => "disk full",
        IOException { HResult: 30 } => "the data folder is read-only",
        IOException { HResult: 13 or 1 } => "no permission to write the data folder",
        IOException { HResult: 5 } => "disk error",
        IOException { HResult: 2 or 20 } => "the data folder is gone",
        _ => "the disk refused the write",
    };

    private void Failed(Exception e)
    {
        // Whatever the disk holds now may not be what memory holds: the retries go on until one lands.
        dirty = true;
        failedAt = time.GetTimestamp();
        failures++;
        string reason = Describe(e);
        if (SaveProblem != reason)
        {
            Log.Error($"Settings could not be saved ({reason}): {e.Message}; the game keeps them and tries again.");
        }
        SaveProblem = reason;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        entries[key] = entry;
        dirty = true;
    }

    private void LoadFromBackend()
    {
        string? text;
        try
        {
            text = backend.Read();
        }
        catch (SettingsTooLargeException e)
        {
            SetAside(e);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings could not be read ({e.Message}); starting from empty settings.");
            return;
        }
        if (text == null)
        {
            return;
        }
        try
        {
            if (text.Length > MaxFileBytes)
            {
                throw new SettingsTooLargeException($"the settings are {text.Length} characters long, above the limit of {MaxFileBytes}");
            }
            Parse(text);
        }
        // A key written twice makes the JSON object throw ArgumentException: unreadable too, not a crash.
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or SettingsTooLargeException)
        {
            SetAside(e);
        }
    }

    private void SetAside(Exception e)
    {
        entries.Clear();
        try
        {
            string aside = backend.SetAside("unreadable");
            Log.Error($"Settings file is unreadable ({e.Message}); kept it as {aside} and started from empty settings.");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            // Never write over a file we could not keep aside: this run's settings stay in memory.
            readOnly = true;
            SaveProblem = "the old settings file could not be moved aside";
            Log.Error($"Settings file is unreadable ({e.Message}) and could not be kept aside ({moveError.Message}); settings will not be saved in this run.");
        }
    }

    private void Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the settings are not a JSON object");
        foreach (var (key, node) in root)
        {
            if (node is not JsonObject item)
            {
                throw new FormatException($"entry '{key}' is not an object");
            }
            string type = item["type"]?.GetValue<string>() ?? throw new FormatException($"entry '{key}' has no type");
            var value = item["value"] ?? throw new FormatException($"entry '{key}' has no value");
            entries[key] = type switch
            {
                "string" => new Entry(Kind.String, value.GetValue<string>(), 0, 0f),
                "int" => new Entry(Kind.Int, null, value.GetValue<int>(), 0f),
                "float" => new Entry(Kind.Float, null, 0, ParseFloat(value)),
                _ => throw new FormatException($"entry '{key}' has unknown type '{type}'"),
            };
        }
    }

    private static float ParseFloat(JsonNode value) =>
        value.GetValueKind() == JsonValueKind.String
            ? float.Parse(value.GetValue<string>(), CultureInfo.InvariantCulture)
            : value.GetValue<float>();

    /// <summary>
    /// The file's bytes, valid until the next flush: the keys in ordinal order, each an object of
    /// "type" and "value", indented by two spaces, byte for byte what a JsonObject of the same
    /// values gives with WriteIndented.
    /// </summary>
    private ReadOnlySpan<byte> Serialize()
    {
        int count = entries.Count;
        if (sortedKeys.Length < count)
        {
            sortedKeys = new string[Math.Max(count, sortedKeys.Length * 2)];
        }
        entries.Keys.CopyTo(sortedKeys, 0);
        var keys = sortedKeys.AsSpan(0, count);
        keys.Sort(Ordinal);

        fileBuffer.ResetWrittenCount();
        fileWriter.Reset(fileBuffer);
        var w = fileWriter;
        w.WriteStartObject();
        foreach (var key in keys)
        {
            var e = entries[key];
            w.WritePropertyName(key);
            w.WriteStartObject();
            w.WriteString("type", e.Kind switch { Kind.String => "string", Kind.Int => "int", _ => "float" });
            w.WritePropertyName("value");
            switch (e.Kind)
            {
                case Kind.String when e.Utf8 != null:
                    w.WriteStringValue(e.Utf8.Bytes);
                    break;
                case Kind.String:
                    w.WriteStringValue(e.Text);
                    break;
                case Kind.Int:
                    w.WriteNumberValue(e.Int);
                    break;
                // Non-finite floats are not JSON numbers; keep them readable as text.
                case Kind.Float when float.IsFinite(e.Float):
                    w.WriteNumberValue(e.Float);
                    break;
                default:
                    w.WriteStringValue(float.IsNaN(e.Float) ? "NaN" : e.Float > 0f ? "Infinity" : "-Infinity");
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
        keys.Clear();
        return fileBuffer.WrittenSpan;
    }

    private enum Kind
    {
        String,
        Int,
        Float,
    }

    /// <summary>A string value as its UTF-8 bytes (a stored record); Text made from them once when asked for.</summary>
    private readonly record struct Entry(Kind Kind, string? Text, int Int, float Float, Utf8Text? Utf8 = null);

    /// <summary>The UTF-8 bytes of a string value, in room reused by every later value of its key.</summary>
    private sealed class Utf8Text(int capacity)
    {
        private byte[] bytes = new byte[capacity];
        private int length;
        private string? text;

        public ReadOnlySpan<byte> Bytes => bytes.AsSpan(0, length);

        public string Text => text ??= Encoding.UTF8.GetString(Bytes);

        public void Set(ReadOnlySpan<byte> value)
        {
            if (value.Length > bytes.Length)
            {
                bytes = new byte[Math.Max(value.Length, bytes.Length * 2)];
            }
            value.CopyTo(bytes);
            length = value.Length;
            text = null;
        }
    }
}

/// <summary>Keeps the settings text in memory only (tests, headless runs without a data folder).</summary>
public sealed class MemorySettingsBackend : ISettingsBackend
{
    // The bytes of the last write, in room kept from write to write, so that a save stays free of
    // garbage here as it is with the file; the text is made from them when asked for.
    private byte[] bytes = new byte[8 * 1024];
    private int length = -1;
    private string? text;

    /// <summary>The stored text; null when nothing is stored.</summary>
    public string? Text
    {
        get => text ??= length < 0 ? null : System.Text.Encoding.UTF8.GetString(bytes, 0, length);
        set
        {
            text = value;
            length = -1;
        }
    }

    public int Writes { get; private set; }

    /// <summary>Called at the start of every write, so a test can look at the game at that moment.</summary>
    public Action? BeforeWrite { get; set; }

    /// <summary>While set, every write fails with it and the stored text stays as it was (a full disk, say).</summary>
    public Exception? FailWith { get; set; }

    public List<string> SetAsideTexts { get; } = [];

    public string? Read() => Text;

    public void Write(string text)
    {
        BeforeWrite?.Invoke();
        if (FailWith != null)
        {
            throw FailWith;
        }
        Text = text;
        Writes++;
    }

    public void Write(ReadOnlySpan<byte> utf8)
    {
        BeforeWrite?.Invoke();
        if (FailWith != null)
        {
            throw FailWith;
        }
        if (utf8.Length > bytes.Length)
        {
            bytes = new byte[Math.Max(utf8.Length, bytes.Length * 2)];
        }
        utf8.CopyTo(bytes);
        length = utf8.Length;
        text = null;
        Writes++;
    }

    public string SetAside(string reason)
    {
        SetAsideTexts.Add(Text ?? "");
        Text = null;
        return $"(memory, {reason})";
    }
}

/// <summary>A settings file too large to read or to write.</summary>
public sealed class SettingsTooLargeException(string message) : IOException(message);

/// <summary>
/// Keeps the settings in one file. A write goes to a temporary file beside it (a name of this
/// process's own), is synced to the disk, then renamed over the old file and the folder synced, so
/// a crash leaves either the old or the new file whole and the rename itself survives a power cut.
/// </summary>
public sealed class FileSettingsBackend : ISettingsBackend
{
    private readonly ReplacedFile file;

    public FileSettingsBackend(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        file = new ReplacedFile(Path);
    }

    public string Path { get; }

    public string? Read()
    {
        RemoveStaleTemporaries();
        var info = new FileInfo(Path);
        if (!info.Exists)
        {
            return null;
        }
        if (info.Length > SettingsStore.MaxFileBytes)
        {
            throw new SettingsTooLargeException($"the file is {info.Length} bytes, above the limit of {SettingsStore.MaxFileBytes}");
        }
        return File.ReadAllText(Path);
    }

    public void Write(string text) => Write(Encoding.UTF8.GetBytes(text));

    public void Write(ReadOnlySpan<byte> utf8) => file.Write(utf8, sync: true);

    public string SetAside(string reason)
    {
        string aside = $"{Path}.{reason}-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = $"{Path}.{reason}-{DateTime.Now:yyyyMMdd-HHmmss}-{n}";
        }
        File.Move(Path, aside);
        return aside;
    }

    /// <summary>Temporary files left by a copy that was killed mid-write (the game holds its folder alone by then).</summary>
    private void RemoveStaleTemporaries()
    {
        try
        {
            string folder = System.IO.Path.GetDirectoryName(Path)!;
            if (!Directory.Exists(folder))
            {
                return;
            }
            foreach (var stale in Directory.EnumerateFiles(folder, System.IO.Path.GetFileName(Path) + "*.tmp"))
            {
                File.Delete(stale);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start; a stale temporary file is never read.
        }
    }
}

/// <summary>Replacing a file as one unit: a temporary file of this process's own, renamed over the old one.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>. With <paramref name="sync"/> the
    /// data is on the disk before the rename and the folder is synced after it. On a failure the
    /// old file is untouched and the temporary file removed.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool sync)
    {
        string temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: sync);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        if (sync)
        {
            SyncFolder(System.IO.Path.GetDirectoryName(path)!);
        }
    }

    /// <summary>Makes a rename in <paramref name="folder"/> durable; best effort, the rename has happened either way.</summary>
    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }
        int fd = Posix.Open(folder, 0);
        if (fd < 0)
        {
            return;
        }
        Posix.FSync(fd);
        Posix.Close(fd);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>
/// One file replaced as a unit at every write, as <see cref="AtomicFile.Write"/> does it (a
/// temporary file synced, renamed over the old one, the folder synced; on a failure the old file
/// untouched and the temporary one removed), through a temporary name of this writer's own made
/// once. On Linux the writes go straight to the system calls with the names encoded once, so a
/// write makes no garbage; elsewhere each goes through <see cref="AtomicFile.Write"/>. The folder
/// is made again when it is gone. One thread writes at a time.
/// </summary>
internal sealed class ReplacedFile
{
    private const int EPERM = 1, ENOENT = 2, EINTR = 4, EIO = 5, EBADF = 9, EACCES = 13, ENOTDIR = 20;

    // Linux's flag values on x86-64 and arm64.
    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_EXCL = 0x80, O_CLOEXEC = 0x80000, O_RDONLY = 0;

    // As FileStream makes a file: read and write for all, less the umask.
    private const int CreateMode = 0x1B6;

    private readonly string path;
    private readonly string temp;
    private readonly string folder;
    private readonly byte[]? pathZ;
    private readonly byte[]? tempZ;
    private readonly byte[]? folderZ;

    public ReplacedFile(string path)
    {
        this.path = path;
        temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        folder = System.IO.Path.GetDirectoryName(path)!;
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64)
        {
            pathZ = Encoding.UTF8.GetBytes(path + "\0");
            tempZ = Encoding.UTF8.GetBytes(temp + "\0");
            folderZ = Encoding.UTF8.GetBytes(folder + "\0");
        }
    }

    public void Write(ReadOnlySpan<byte> bytes, bool sync)
    {
        if (pathZ == null || tempZ == null || folderZ == null)
        {
            Directory.CreateDirectory(folder);
            AtomicFile.Write(path, bytes, sync);
            return;
        }
        // Left by an earlier write of this writer's own that failed and could not remove it.
        Posix.Unlink(tempZ);
        int fd = Posix.Open(tempZ, O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, CreateMode);
        if (fd < 0 && Marshal.GetLastPInvokeError() is ENOENT or ENOTDIR)
        {
            // The data folder is gone (or a file is where it was): made again, or refused as before.
            Directory.CreateDirectory(folder);
            fd = Posix.Open(tempZ, O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, CreateMode);
        }
        if (fd < 0)
        {
            throw Error(temp);
        }
        Exception? failure = null;
        while (!bytes.IsEmpty)
        {
            nint written = Posix.Write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
            if (written < 0 && Marshal.GetLastPInvokeError() == EINTR)
            {
                continue;
            }
            if (written <= 0)
            {
                // A file that takes no bytes and says no error would loop here for ever.
                failure = written < 0 ? Error(temp) : new IOException($"The file took none of the bytes written : '{temp}'", EIO);
                break;
            }
            bytes = bytes[(int)written..];
        }
        if (failure == null && sync && Posix.FSync(fd) != 0)
        {
            failure = Error(temp);
        }
        if (Posix.Close(fd) != 0 && failure == null)
        {
            failure = Error(temp);
        }
        if (failure == null && Posix.Rename(tempZ, pathZ) != 0)
        {
            failure = Error(path);
        }
        if (failure != null)
        {
            Posix.Unlink(tempZ);
            throw failure;
        }
        if (sync)
        {
            // Best effort, as AtomicFile.SyncFolder: the rename has happened either way.
            int dir = Posix.Open(folderZ, O_RDONLY, 0);
            if (dir >= 0)
            {
                Posix.FSync(dir);
                Posix.Close(dir);
            }
        }
    }

    /// <summary>The last call's error as the runtime's own file calls report it.</summary>
    private static Exception Error(string path)
    {
        int errno = Marshal.GetLastPInvokeError();
        return errno is EACCES or EPERM or EBADF
            ? new UnauthorizedAccessException($"Access to the path '{path}' is denied.")
            : new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'", errno);
    }
}

/// <summary>The few system calls the files are replaced with on Unix-like systems.</summary>
internal static class Posix
{
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    public static extern int Open(byte[] path, int flags, int mode);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    public static extern nint Write(int fd, ref byte buffer, nint count);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    public static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    public static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    public static extern int Rename(byte[] from, byte[] to);

    [DllImport("libc", EntryPoint = "unlink", SetLastError = true)]
    public static extern int Unlink(byte[] path);
}

/// <summary>The runtime's stored settings as the components see them.</summary>
public static class StoredSettings
{
    private static SettingsStore Store => Runtime.Current.Settings;

    public static bool HasKey(string key) => Store.HasKey(key);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>Stores a record's JSON as a string, without garbage once its key holds one (see <see cref="SettingsStore.SetRecord"/>).</summary>
    public static void SetRecord<T>(string key, T record) => Store.SetRecord(key, record);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Writes the settings to persistent storage now.</summary>
    public static void Save() => Store.Flush();

    /// <summary>Why the settings could not be saved lately, in plain words; null while saves succeed.</summary>
    public static string? SaveProblem => Store.SaveProblem;

    /// <summary>Large re-fetchable texts, kept apart from the settings.</summary>
    public static TextCache Cache => Store.Cache;
}
