/// <summary>
/// The outside services the game calls, one interface each, with the desktop implementation as the
/// default. The host (or a test) replaces any of them before the scene starts.
/// </summary>
public static partial class Platform
{
    static Platform()
    {
        ApplicationStatics.Register(UseDesktopDefaults);
        UseDesktopDefaults();
    }

    public static IVibration Vibration { get; set; } = null!;

    public static IBattery Battery { get; set; } = null!;

    public static IAdverts Adverts { get; set; } = null!;

    public static IAnalytics Analytics { get; set; } = null!;

    public static INotifications Notifications { get; set; } = null!;

    /// <summary>
    /// Pauses (true) or resumes (false) all game audio: the engine's global audio pause. Tests
    /// replace it to watch the calls.
    /// </summary>
    public static Action<bool> SetAudioPaused { get; set; } = null!;

    private static void UseDesktopDefaults()
    {
        Vibration = new DesktopVibration();
        Battery = new DesktopBattery();
        Analytics = new DesktopAnalytics();
        Notifications = new DesktopNotifications();
        // A fresh application gets a fresh network; the old one must not raise events into it.
        (Adverts as DesktopAdverts)?.Dispose();
        // Cheap to make: the simulated network starts its thread only with the first load.
        Adverts = new DesktopAdverts(SimulatedAdSettings.FromEnvironment());
        SetAudioPaused = static paused => AudioListener.Pause = paused;
        UseDesktopServiceDefaults();
    }
}

/// <summary>Makes the device vibrate.</summary>
public interface IVibration
{
    void Vibrate(long milliseconds);
}

/// <summary>The device's battery charge.</summary>
public interface IBattery
{
    /// <summary>A fraction from 0 to 1, or −1 when the device cannot tell.</summary>
    float Level { get; }
}

/// <summary>A desktop has no rumble motor: vibrations are kept as a count and logged in development builds.</summary>
public sealed class DesktopVibration : IVibration
{
    public int Count { get; private set; }

    public long LastMilliseconds { get; private set; }

    public void Vibrate(long milliseconds)
    {
        Count++;
        LastMilliseconds = milliseconds;
        PlatformLog.Info("vibrate " + milliseconds + " ms");
    }
}

/// <summary>Reads the first battery the system's power supply class lists (Linux), or −1.</summary>
public sealed class DesktopBattery : IBattery
{
    private const string POWER_SUPPLY = "/sys/class/power_supply";

    public float Level
    {
        get
        {
            try
            {
                if (!Directory.Exists(POWER_SUPPLY))
                {
                    return -1f;
                }
                foreach (var dir in Directory.EnumerateDirectories(POWER_SUPPLY).Order(StringComparer.Ordinal))
                {
                    var type = Path.Combine(dir, "type");
                    var capacity = Path.Combine(dir, "capacity");
                    if (File.Exists(type) && File.ReadAllText(type).Trim() == "Battery" && File.Exists(capacity)
                        && int.TryParse(File.ReadAllText(capacity).Trim(), out int percent))
                    {
                        return Math.Clamp(percent, 0, 100) / 100f;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            return -1f;
        }
    }
}
