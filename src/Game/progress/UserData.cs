using System.Globalization;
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
        StoredSettings.SetString(KEY, JsonRecords.ToJson(this));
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
            Read(root, nameof(gold), ref profile.gold, failed);
            Read(root, nameof(extraCoin), ref profile.extraCoin, failed);
            Read(root, nameof(power), ref profile.power, failed);
            Read(root, nameof(distance), ref profile.distance, failed);
            Read(root, nameof(baseUpgrade), ref profile.baseUpgrade, failed);
            Read(root, nameof(levelExtraCoin), ref profile.levelExtraCoin, failed);
            Read(root, nameof(levelPower), ref profile.levelPower, failed);
            Read(root, nameof(levelDistance), ref profile.levelDistance, failed);
            Read(root, nameof(level), ref profile.level, failed);
            Read(root, nameof(sound), ref profile.sound, failed);
            Read(root, nameof(vibrate), ref profile.vibrate, failed);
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

    private static void Read(JsonObject root, string name, ref int field, List<string> failed)
    {
        if (!root.TryGetPropertyValue(name, out var node))
        {
            return;
        }
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number
            && value.TryGetValue(out double number) && number == Math.Floor(number))
        {
            field = (int)Math.Clamp(number, int.MinValue, int.MaxValue);
            if (number is > int.MaxValue or < int.MinValue)
            {
                Warn(name, number.ToString("R", CultureInfo.InvariantCulture), field.ToString(CultureInfo.InvariantCulture));
            }
            return;
        }
        failed.Add(name);
    }

    private static void Read(JsonObject root, string name, ref float field, List<string> failed)
    {
        if (!root.TryGetPropertyValue(name, out var node))
        {
            return;
        }
        if (node is JsonValue value)
        {
            if (value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out double number))
            {
                field = (float)number;
                return;
            }
            if (value.TryGetValue(out string? named) && named is "NaN" or "Infinity" or "-Infinity")
            {
                field = float.Parse(named, CultureInfo.InvariantCulture);
                return;
            }
        }
        failed.Add(name);
    }

    private static void Read(JsonObject root, string name, ref bool field, List<string> failed)
    {
        if (!root.TryGetPropertyValue(name, out var node))
        {
            return;
        }
        if (node is JsonValue value && value.TryGetValue(out bool flag))
        {
            field = flag;
            return;
        }
        failed.Add(name);
    }
}
