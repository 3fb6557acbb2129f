using System.ComponentModel;
using System.Diagnostics;

/// <summary>Asks the system to open an address (the browser, or the store's page).</summary>
public interface IUrlOpener
{
    /// <summary>True when the address was handed on; false when it was refused or could not be.</summary>
    bool Open(string address);
}

/// <summary>
/// Hands absolute http and https addresses to the desktop's opener (xdg-open) as its one argument,
/// never through a shell, so an address from the network can neither run a command nor open a
/// local file or another program's scheme. Anything else is refused with a warning.
/// </summary>
public sealed class DesktopUrlOpener(Action<ProcessStartInfo>? start = null) : IUrlOpener
{
    public const string OPENER = "xdg-open";

    private readonly Action<ProcessStartInfo> start = start ?? StartProcess;

    public bool Open(string address)
    {
        if (WebAddress.Checked(address) is not string safe)
        {
            PlatformLog.Warning("not opened (only http and https addresses are): " + WebAddress.Printable(address));
            return false;
        }
        var info = new ProcessStartInfo(OPENER) { UseShellExecute = false };
        info.ArgumentList.Add(safe);
        try
        {
            start(info);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            PlatformLog.Warning($"could not open {safe}: {e.Message}");
            return false;
        }
    }

    private static void StartProcess(ProcessStartInfo info)
    {
        // The opener hands the address on and exits; nothing waits for it.
        using var process = Process.Start(info);
    }
}

/// <summary>Addresses that come from outside (the cross-promotion list), checked before anything uses them.</summary>
public static class WebAddress
{
    /// <summary>The address in its escaped absolute form, or null when it is not an absolute http(s) address with a host.</summary>
    public static string? Checked(string? address) =>
        // The escaped form: no spaces or control characters are passed on.
        TryParse(address, out var uri) ? uri.AbsoluteUri : null;

    /// <summary>Whether <paramref name="address"/> is an absolute http(s) address with a host; <paramref name="uri"/> is it parsed.</summary>
    public static bool TryParse(string? address, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        if (string.IsNullOrWhiteSpace(address)
            || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            uri = null;
            return false;
        }
        return true;
    }

    /// <summary>An address from outside as a log may show it: one line, not too long.</summary>
    public static string Printable(string? address)
    {
        var text = new string((address ?? "").Take(200).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return (address?.Length ?? 0) > 200 ? text + "…" : text;
    }
}
