using System.Globalization;
using Microsoft.Win32.SafeHandles;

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

/// <summary>A desktop has no rumble motor: vibrations are kept as a count and logged.</summary>
public sealed class DesktopVibration : IVibration
{
    // The game vibrates for a handful of lengths: each one's line is made once in the process (the
    // game's own when the service is made, another the first time it comes) and kept, so a vibration
    // allocates nothing after that; lengths past these few are told as they come.
    private const int KEPT_LINES = 8;
    private static readonly long[] KeptLengths = new long[KEPT_LINES];
    private static readonly string[] KeptLines = new string[KEPT_LINES];
    private static int kept;

    public DesktopVibration()
    {
        // The game's own lengths are worded with the service, not at their first vibration.
        foreach (long milliseconds in VibrateController.Lengths)
        {
            Line(milliseconds);
        }
    }

    public int Count { get; private set; }

    public long LastMilliseconds { get; private set; }

    public void Vibrate(long milliseconds)
    {
        Count++;
        LastMilliseconds = milliseconds;
        PlatformLog.Info(Line(milliseconds));
    }

    private static string Line(long milliseconds)
    {
        lock (KeptLines)
        {
            for (int i = 0; i < kept; i++)
            {
                if (KeptLengths[i] == milliseconds)
                {
                    return KeptLines[i];
                }
            }
            string line = "vibrate " + milliseconds + " ms";
            if (kept < KEPT_LINES)
            {
                KeptLengths[kept] = milliseconds;
                KeptLines[kept++] = line;
            }
            return line;
        }
    }
}

/// <summary>
/// Reads the first battery the system's power supply class lists (Linux), or −1. The replays'
/// camcorder bar asks every frame, so the battery is looked for once, when the service is made, and
/// its capacity file is kept open and read again from its start at each ask (the system makes the text
/// afresh for every read), which allocates nothing. A battery that can no longer be read is looked
/// for again at the next ask; when none is found the answer stays −1 for the run.
/// </summary>
public sealed class DesktopBattery : IBattery
{
    private const string POWER_SUPPLY = "/sys/class/power_supply";

    private readonly object gate = new();
    private readonly string powerSupply;
    private bool searched;
    private SafeFileHandle? capacity;

    /// <param name="powerSupply">The folder of power supplies (the system's, unless a test gives another).</param>
    public DesktopBattery(string powerSupply = POWER_SUPPLY)
    {
        this.powerSupply = powerSupply;
        searched = true;
        capacity = FindBattery(powerSupply);
    }

    public float Level
    {
        get
        {
            lock (gate)
            {
                if (!searched)
                {
                    searched = true;
                    capacity = FindBattery(powerSupply);
                }
                if (capacity == null)
                {
                    return -1f;
                }
                if (ReadPercent(capacity) is int percent)
                {
                    return Math.Clamp(percent, 0, 100) / 100f;
                }
                // Gone or unreadable: look again next time.
                capacity.Dispose();
                capacity = null;
                searched = false;
                return -1f;
            }
        }
    }

    /// <summary>The capacity file of the first battery (by name) that tells its charge, open; null when none does.</summary>
    private static SafeFileHandle? FindBattery(string powerSupply)
    {
        try
        {
            if (!Directory.Exists(powerSupply))
            {
                return null;
            }
            foreach (var dir in Directory.EnumerateDirectories(powerSupply).Order(StringComparer.Ordinal))
            {
                var type = Path.Combine(dir, "type");
                var capacity = Path.Combine(dir, "capacity");
                if (!File.Exists(type) || File.ReadAllText(type).Trim() != "Battery" || !File.Exists(capacity))
                {
                    continue;
                }
                var handle = File.OpenHandle(capacity, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (ReadPercent(handle) != null)
                {
                    return handle;
                }
                handle.Dispose();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>The whole number the file holds, read from its start; null when it holds none or cannot be read.</summary>
    private static int? ReadPercent(SafeFileHandle file)
    {
        Span<byte> bytes = stackalloc byte[32];
        Span<char> text = stackalloc char[32];
        try
        {
            int length = RandomAccess.Read(file, bytes, 0);
            for (int i = 0; i < length; i++)
            {
                text[i] = (char)bytes[i];
            }
            return int.TryParse(text[..length].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent) ? percent : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
