using System.Globalization;

/// <summary>
/// How the desktop's simulated advert network behaves. Defaults suit playing the game; the
/// environment can override them to try the game against a flaky or slow network.
/// </summary>
public sealed record SimulatedAdSettings
{
    public const string LOAD_SECONDS_MIN_VARIABLE = "TUYUL_ADS_LOAD_MIN";
    public const string LOAD_SECONDS_MAX_VARIABLE = "TUYUL_ADS_LOAD_MAX";
    public const string LOAD_FAILURE_RATE_VARIABLE = "TUYUL_ADS_FAIL_RATE";
    public const string SHOW_FAILURE_RATE_VARIABLE = "TUYUL_ADS_SHOW_FAIL_RATE";
    public const string REWARDED_SECONDS_VARIABLE = "TUYUL_ADS_REWARDED_SECONDS";
    public const string INTERSTITIAL_SECONDS_VARIABLE = "TUYUL_ADS_INTERSTITIAL_SECONDS";
    public const string AUTO_CLOSE_SECONDS_VARIABLE = "TUYUL_ADS_AUTO_CLOSE_SECONDS";

    /// <summary>Each load takes a random time between these two, in real seconds.</summary>
    public double LoadSecondsMin { get; init; } = 0.3;

    public double LoadSecondsMax { get; init; } = 1.5;

    /// <summary>Share of loads that fail, 0 to 1.</summary>
    public double LoadFailureRate { get; init; } = 0.1;

    /// <summary>Share of shows of a loaded full-screen advert that fail, 0 to 1.</summary>
    public double ShowFailureRate { get; init; }

    /// <summary>How long a rewarded advert must stay on screen to earn its reward.</summary>
    public double RewardedSeconds { get; init; } = 5;

    /// <summary>How long an interstitial stays on screen before it can be closed.</summary>
    public double InterstitialSeconds { get; init; } = 3;

    /// <summary>
    /// After its countdown a full-screen advert closes itself this much later if the player has not
    /// closed it, so a run without anyone at the close control (headless) does not hang on it.
    /// Infinity keeps it on screen until closed.
    /// </summary>
    public double AutoCloseSeconds { get; init; } = 5;

    /// <summary>Seeds the load times and failures; null draws a fresh seed.</summary>
    public int? Seed { get; init; }

    /// <summary>The surface the banner's rectangle is given on (the game's canvas), and its units per dp.</summary>
    public float SurfaceWidth { get; init; } = 1080;

    public float SurfaceHeight { get; init; } = 1920;

    public float UnitsPerDp { get; init; } = 3;

    /// <summary>The defaults with whatever the environment overrides; unreadable values are ignored.</summary>
    public static SimulatedAdSettings FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var d = new SimulatedAdSettings();
        double min = Read(read, LOAD_SECONDS_MIN_VARIABLE, d.LoadSecondsMin, 0, double.MaxValue);
        double max = Read(read, LOAD_SECONDS_MAX_VARIABLE, Math.Max(min, d.LoadSecondsMax), 0, double.MaxValue);
        return d with
        {
            LoadSecondsMin = Math.Min(min, max),
            LoadSecondsMax = Math.Max(min, max),
            LoadFailureRate = Read(read, LOAD_FAILURE_RATE_VARIABLE, d.LoadFailureRate, 0, 1),
            ShowFailureRate = Read(read, SHOW_FAILURE_RATE_VARIABLE, d.ShowFailureRate, 0, 1),
            RewardedSeconds = Read(read, REWARDED_SECONDS_VARIABLE, d.RewardedSeconds, 0, double.MaxValue),
            InterstitialSeconds = Read(read, INTERSTITIAL_SECONDS_VARIABLE, d.InterstitialSeconds, 0, double.MaxValue),
            AutoCloseSeconds = Read(read, AUTO_CLOSE_SECONDS_VARIABLE, d.AutoCloseSeconds, 0, double.PositiveInfinity),
        };
    }

    private static double Read(Func<string, string?> read, string name, double fallback, double min, double max)
    {
        var text = read(name);
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        if (!double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || double.IsNaN(value))
        {
            PlatformLog.Warning(name + " is not a number: " + text);
            return fallback;
        }
        return Math.Clamp(value, min, max);
    }
}
