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
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly ISettingsBackend backend;
    private bool dirty;
    private bool readOnly;

    public SettingsStore(ISettingsBackend backend)
    {
        this.backend = backend;
        LoadFromBackend();
    }

    public static SettingsStore InMemory() => new(new MemorySettingsBackend());

    public int Count => entries.Count;

    public bool HasKey(string key) => entries.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? "", 0, 0f));

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, null, value, 0f));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, null, 0, value));

    public void DeleteKey(string key) => dirty |= entries.Remove(key);

    public void DeleteAll()
    {
        dirty |= entries.Count > 0;
        entries.Clear();
    }

    /// <summary>Writes every value to the backend; a failure is logged and the values stay in memory.</summary>
    public bool Flush()
    {
        if (readOnly)
        {
            return false;
        }
        try
        {
            backend.Write(Serialize());
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings could not be saved: {e.Message}");
            return false;
        }
    }

    /// <summary>Flushes only when something changed since the last flush.</summary>
    public void FlushIfChanged()
    {
        if (dirty)
        {
            Flush();
        }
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
            Parse(text);
        }
        // A key written twice makes the JSON object throw ArgumentException: unreadable too, not a crash.
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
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
                Log.Error($"Settings file is unreadable ({e.Message}) and could not be kept aside ({moveError.Message}); settings will not be saved in this run.");
            }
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

    public List<string> SetAsideTexts { get; } = [];

    public string? Read() => Text;

    public void Write(string text)
    {
        BeforeWrite?.Invoke();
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

/// <summary>
/// Keeps the settings in one file. A write goes to a temporary file beside it, is synced to the
/// disk, then renamed over the old file, so a crash leaves either the old or the new file whole.
/// </summary>
public sealed class FileSettingsBackend(string path) : ISettingsBackend
{
    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public string? Read() => File.Exists(Path) ? File.ReadAllText(Path) : null;

    public void Write(string text)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        string temp = Path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, Path, overwrite: true);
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
}
