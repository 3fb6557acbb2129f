using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// The player profile: gold, the three upgrade levels, the stage number, the two switches, and the
/// economy's constants, which travel inside the stored profile. Stored as JSON under "_data".
/// </summary>
public sealed class UserData
{
    private const string KEY = "_data";
    private const string UNREADABLE_KEY = "_data.unreadable";

    public int gold = 1000;
    public int extraCoin = 100;
    public float power = 5.0f;
    public float distance = 5.0f;
    public int baseUpgrade = 1500;
    public int levelExtraCoin = 1;
    public int levelPower = 1;
    public int levelDistance = 1;
    public int level = 1;
    public bool sound = true;
    public bool vibrate = true;

    /// <summary>Stores the profile as JSON and flushes the stored settings to disk.</summary>
    public void Save()
    {
        // The same text as JsonRecords.ToJson, written into the store's own room: no garbage per save.
        StoredSettings.SetRecord(KEY, this);
        StoredSettings.Save();
    }

    /// <summary>The stored profile, or a new one when nothing is stored (not stored until its first save).</summary>
    public static UserData Load()
    {
        string text = StoredSettings.GetString(KEY, "");
        if (text == "")
        {
            return new UserData();
        }
        UserData profile;
        try
        {
            profile = JsonRecords.FromJson<UserData>(text);
        }
        catch (JsonException e)
        {
            profile = Recover(text, e.Message);
        }
        profile.BringIntoRange();
        return profile;
    }

    /// <summary>
    /// A stored value the game cannot play with (stage 0, a level of 0, a power of NaN, a price
    /// constant of 0, a negative extra coin) is replaced by the nearest value it can, one warning each;
    /// the profile then reaches storage corrected with its next save.
    /// </summary>
    private void BringIntoRange()
    {
        var fresh = new UserData();
        extraCoin = AtLeast(nameof(extraCoin), extraCoin, 0);
        baseUpgrade = AtLeast(nameof(baseUpgrade), baseUpgrade, 1);
        levelExtraCoin = AtLeast(nameof(levelExtraCoin), levelExtraCoin, 1);
        levelPower = AtLeast(nameof(levelPower), levelPower, 1);
        levelDistance = AtLeast(nameof(levelDistance), levelDistance, 1);
        level = AtLeast(nameof(level), level, 1);
        power = Positive(nameof(power), power, levelPower, fresh.power);
        distance = Positive(nameof(distance), distance, levelDistance, fresh.distance);
    }

    private static int AtLeast(string key, int value, int min)
    {
        if (value >= min)
        {
            return value;
        }
        Warn(key, value.ToString(CultureInfo.InvariantCulture), min.ToString(CultureInfo.InvariantCulture));
        return min;
    }

    /// <summary>A per-level constant must be a positive number whose product with the level is still finite.</summary>
    private static float Positive(string key, float value, int level, float fallback)
    {
        if (float.IsFinite(value) && value > 0f && float.IsFinite(value * level))
        {
            return value;
        }
        Warn(key, value.ToString(CultureInfo.InvariantCulture), fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    private static void Warn(string key, string stored, string kept) =>
        Log.Warning($"The stored profile's {key} of {stored} is out of range; kept {kept}.");

    /// <summary>
    /// A profile the record conversion refuses: read field by field. Whole numbers beyond the
    /// 32-bit range saturate and "NaN" or "Infinity" read as such (both are then brought into
    /// range with a warning). If a field still does not read, the profile is damaged: take every
    /// field that reads, default the rest, and keep the original text aside so nothing is lost for good.
    /// </summary>
    private static UserData Recover(string text, string reason)
    {
        var profile = new UserData();
        var failed = new List<string>();
        JsonObject? root = null;
        try
        {
            root = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
        }
        if (root != null)
        {
            foreach (var (field, read) in FIELDS)
            {
                if (!root.TryGetPropertyValue(field.Name, out var node))
                {
                    continue;
                }
                if (read(field.Name, node) is { } value)
                {
                    field.SetValue(profile, value);
                }
                else
                {
                    failed.Add(field.Name);
                }
            }
            if (failed.Count == 0)
            {
                return profile;
            }
        }
        StoredSettings.SetString(UNREADABLE_KEY, text);
        string lost = root == null ? "nothing could be read" : $"kept the new-profile values of {string.Join(", ", failed)}";
        Zint.LogError($"The stored profile is damaged ({reason}); {lost}, kept the original under \"{UNREADABLE_KEY}\".");
        return profile;
    }

    /// <summary>
    /// The fields a damaged profile is read by, all of the record's public ones in declaration order.
    /// A field of a type with no reader stops the game at once rather than being skipped when it matters.
    /// </summary>
    private static readonly (FieldInfo Field, Func<string, JsonNode?, object?> Read)[] FIELDS = typeof(UserData)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .OrderBy(f => f.MetadataToken)
        .Select(f => (f, ReaderFor(f)))
        .ToArray();

    private static Func<string, JsonNode?, object?> ReaderFor(FieldInfo field) =>
        field.FieldType == typeof(int) ? ReadInt
        : field.FieldType == typeof(float) ? ReadFloat
        : field.FieldType == typeof(bool) ? ReadBool
        : throw new NotSupportedException($"UserData.{field.Name} is a {field.FieldType.Name}: give it a reader for damaged profiles");

    /// <summary>A whole number, saturated to the 32-bit range with a warning; null if the value is not one.</summary>
    private static object? ReadInt(string name, JsonNode? node)
    {
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number
            && value.TryGetValue(out double number) && number == Math.Floor(number))
        {
            int field = (int)Math.Clamp(number, int.MinValue, int.MaxValue);
            if (number is > int.MaxValue or < int.MinValue)
            {
                Warn(name, number.ToString("R", CultureInfo.InvariantCulture), field.ToString(CultureInfo.InvariantCulture));
            }
            return field;
        }
        return null;
    }

    private static object? ReadFloat(string name, JsonNode? node)
    {
        if (node is JsonValue value)
        {
            if (value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out double number))
            {
                return (float)number;
            }
            if (value.TryGetValue(out string? named) && named is "NaN" or "Infinity" or "-Infinity")
            {
                return float.Parse(named, CultureInfo.InvariantCulture);
            }
        }
        return null;
    }

    private static object? ReadBool(string name, JsonNode? node) =>
        node is JsonValue value && value.TryGetValue(out bool flag) ? flag : null;
}
