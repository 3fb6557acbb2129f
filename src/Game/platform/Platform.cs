/// <summary>
/// The outside services the game calls, as the running game was handed them: each runtime gets
/// its <see cref="PlatformServices"/> once, before its scene is built (<see cref="GameScene.Install"/>),
/// and keeps them for as long as it runs.
/// </summary>
public static class Platform
{
    public static PlatformServices Services => Runtime.Current.Provided<PlatformServices>();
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
