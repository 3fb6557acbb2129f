using System.Globalization;

/// <summary>
/// The outside services' addresses, keys and limits: each from an environment variable, else from
/// the stored settings (settings.json in the data folder), else its default. Nothing here is
/// written back.
/// </summary>
public static class ServiceSettings
{
    public const string CROSSPROMO_URL_VARIABLE = "TUYUL_CROSSPROMO_URL";
    public const string CROSSPROMO_URL_KEY = "crosspromoUrl";
    public const string CROSSPROMO_TIMEOUT_VARIABLE = "TUYUL_CROSSPROMO_TIMEOUT";
    public const string CROSSPROMO_TIMEOUT_KEY = "crosspromoTimeout";
    public const string CROSSPROMO_MAX_BYTES_VARIABLE = "TUYUL_CROSSPROMO_MAX_BYTES";
    public const string CROSSPROMO_MAX_BYTES_KEY = "crosspromoMaxBytes";
    public const string ATTRIBUTION_KEY_VARIABLE = "TUYUL_ATTRIBUTION_KEY";
    public const string ATTRIBUTION_KEY_KEY = "attributionKey";

    /// <summary>The path of the cross-promotion endpoint on its server.</summary>
    public const string CROSSPROMO_PATH = "/crosspromotion/serve_ads_video.php";

    /// <summary>
    /// The cross-promotion endpoint, or null when none is set or the one set is not an absolute
    /// http(s) address (<paramref name="problem"/> says which). A bare server address gets the
    /// endpoint's path.
    /// </summary>
    public static string? CrossPromotionEndpoint(out string problem)
    {
        problem = "";
        var text = Read(CROSSPROMO_URL_VARIABLE, CROSSPROMO_URL_KEY);
        if (text == null)
        {
            problem = $"no cross-promotion endpoint is set ({CROSSPROMO_URL_VARIABLE} or the setting {CROSSPROMO_URL_KEY}); the main menu shows no promoted game";
            return null;
        }
        if (!WebAddress.TryParse(text, out var uri) || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = "the cross-promotion endpoint is not an http or https address without a query; no list is fetched";
            return null;
        }
        var builder = new UriBuilder(uri);
        if (builder.Path is "" or "/")
        {
            builder.Path = CROSSPROMO_PATH;
        }
        return builder.Uri.AbsoluteUri;
    }

    /// <summary>The cross-promotion request's limits; unreadable or out-of-range values fall back to the defaults.</summary>
    public static HttpLimits CrossPromotionLimits()
    {
        var d = HttpLimits.Default;
        double seconds = Number(CROSSPROMO_TIMEOUT_VARIABLE, CROSSPROMO_TIMEOUT_KEY, d.Timeout.TotalSeconds, 0.01, 300);
        double bytes = Number(CROSSPROMO_MAX_BYTES_VARIABLE, CROSSPROMO_MAX_BYTES_KEY, d.MaxBytes, 1, 64 * 1024 * 1024);
        return new HttpLimits(TimeSpan.FromSeconds(seconds), (long)bytes);
    }

    /// <summary>The install-attribution key; <paramref name="sceneDefault"/> when none is set.</summary>
    public static string AttributionKey(string sceneDefault) => Read(ATTRIBUTION_KEY_VARIABLE, ATTRIBUTION_KEY_KEY) ?? sceneDefault;

    /// <summary>The variable's value, else the stored string, else null; blank counts as unset.</summary>
    public static string? Read(string variable, string key)
    {
        var fromEnvironment = Platform.Services.ReadEnvironment(variable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return fromEnvironment.Trim();
        }
        var stored = StoredSettings.GetString(key);
        return string.IsNullOrWhiteSpace(stored) ? null : stored.Trim();
    }

    private static double Number(string variable, string key, double fallback, double min, double max)
    {
        var text = Read(variable, key);
        if (text == null)
        {
            // A number typed into settings.json as a number is stored as one.
            if (StoredSettings.HasKey(key))
            {
                float stored = StoredSettings.GetFloat(key, float.NaN);
                int whole = StoredSettings.GetInt(key, int.MinValue);
                double value = !float.IsNaN(stored) ? stored : whole != int.MinValue ? whole : double.NaN;
                if (double.IsFinite(value))
                {
                    return Math.Clamp(value, min, max);
                }
            }
            return fallback;
        }
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) || !double.IsFinite(parsed))
        {
            PlatformLog.Warning($"{variable} / {key} is not a number: {text}");
            return fallback;
        }
        return Math.Clamp(parsed, min, max);
    }
}
