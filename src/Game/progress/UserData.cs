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
    /// A damaged profile must not cost the player everything: take every field that still reads,
    /// default the rest, and keep the original text aside so that nothing is lost for good.
    /// </summary>
    private static UserData Recover(string text, string reason)
    {
        StoredSettings.SetString(UNREADABLE_KEY, text);
        var profile = new UserData();
        int recovered = 0;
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
            recovered += TryRead(root, nameof(gold), ref profile.gold);
            recovered += TryRead(root, nameof(extraCoin), ref profile.extraCoin);
            recovered += TryRead(root, nameof(power), ref profile.power);
            recovered += TryRead(root, nameof(distance), ref profile.distance);
            recovered += TryRead(root, nameof(baseUpgrade), ref profile.baseUpgrade);
            recovered += TryRead(root, nameof(levelExtraCoin), ref profile.levelExtraCoin);
            recovered += TryRead(root, nameof(levelPower), ref profile.levelPower);
            recovered += TryRead(root, nameof(levelDistance), ref profile.levelDistance);
            recovered += TryRead(root, nameof(level), ref profile.level);
            recovered += TryRead(root, nameof(sound), ref profile.sound);
            recovered += TryRead(root, nameof(vibrate), ref profile.vibrate);
        }
        Zint.LogError($"The stored profile is damaged ({reason}); recovered {recovered} of 11 values, kept the original under \"{UNREADABLE_KEY}\".");
        return profile;
    }

    private static int TryRead(JsonObject root, string name, ref int field)
    {
        // A whole number beyond the 32-bit range (gold saved by an older, wrapping build) saturates.
        if (root[name] is JsonValue value && value.GetValueKind() == JsonValueKind.Number
            && value.TryGetValue(out double number) && double.IsFinite(number) && number == Math.Floor(number))
        {
            field = (int)Math.Clamp(number, int.MinValue, int.MaxValue);
            if (number is > int.MaxValue or < int.MinValue)
            {
                Warn(name, number.ToString("R", CultureInfo.InvariantCulture), field.ToString(CultureInfo.InvariantCulture));
            }
            return 1;
        }
        return 0;
    }

    private static int TryRead<TValue>(JsonObject root, string name, ref TValue field)
    {
        try
        {
            if (root[name] is JsonValue value && value.TryGetValue(out TValue? read) && read != null)
            {
                field = read;
                return 1;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
        }
        return 0;
    }
}
