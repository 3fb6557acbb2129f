using System.Globalization;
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

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly ISettingsBackend backend;
    private readonly TimeProvider time;
    private bool dirty;
    private bool readOnly;
    private int failures;
    private long failedAt;

    public SettingsStore(ISettingsBackend backend, ITextCacheBackend? cache = null, TimeProvider? time = null)
    {
        this.backend = backend;
        this.time = time ?? TimeProvider.System;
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
        entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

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
            string text = Serialize();
            if (System.Text.Encoding.UTF8.GetByteCount(text) > MaxFileBytes)
            {
                throw new SettingsTooLargeException($"the settings would take more than {MaxFileBytes / (1024 * 1024)} MiB");
            }
            backend.Write(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e);
            return false;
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

    private string Serialize()
    {
        var root = new JsonObject();
        foreach (var key in entries.Keys.Order(StringComparer.Ordinal))
        {
            var e = entries[key];
            JsonNode value = e.Kind switch
            {
                Kind.String => JsonValue.Create(e.Text!),
                Kind.Int => JsonValue.Create(e.Int),
                // Non-finite floats are not JSON numbers; keep them readable as text.
                _ => float.IsFinite(e.Float) ? JsonValue.Create(e.Float) : JsonValue.Create(e.Float.ToString(CultureInfo.InvariantCulture)),
            };
            root[key] = new JsonObject
            {
                ["type"] = e.Kind switch { Kind.String => "string", Kind.Int => "int", _ => "float" },
                ["value"] = value,
            };
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private enum Kind
    {
        String,
        Int,
        Float,
    }

    private readonly record struct Entry(Kind Kind, string? Text, int Int, float Float);
}

/// <summary>Keeps the settings text in memory only (tests, headless runs without a data folder).</summary>
public sealed class MemorySettingsBackend : ISettingsBackend
{
    public string? Text { get; set; }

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
public sealed class FileSettingsBackend(string path) : ISettingsBackend
{
    public string Path { get; } = System.IO.Path.GetFullPath(path);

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

    public void Write(string text)
    {
        string folder = System.IO.Path.GetDirectoryName(Path)!;
        Directory.CreateDirectory(folder);
        AtomicFile.Write(Path, System.Text.Encoding.UTF8.GetBytes(text), sync: true);
    }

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

    private static class Posix
    {
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int FSync(int fd);

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);
    }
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
