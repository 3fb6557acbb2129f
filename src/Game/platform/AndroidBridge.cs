/// <summary>Static calls on a device class found by its name (a Java class on Android).</summary>
public interface IAndroidBridge
{
    IAndroidClass GetClass(string className);
}

/// <summary>A handle of a device class.</summary>
public interface IAndroidClass
{
    string ClassName { get; }

    void CallStatic(string method, params object?[] args);
}

/// <summary>
/// The desktop has no Java classes: the bridge answers with desktop stand-ins of the game's own
/// plug-ins, and with a handle that warns about each call for any other class.
/// </summary>
public sealed class DesktopAndroidBridge : IAndroidBridge
{
    public IAndroidClass GetClass(string className) => className switch
    {
        DesktopZintSdk.CLASS_NAME => new DesktopZintSdk(),
        _ => new MissingClass(className),
    };

    private sealed class MissingClass(string className) : IAndroidClass
    {
        public string ClassName { get; } = className;

        public void CallStatic(string method, params object?[] args) =>
            PlatformLog.Warning($"no desktop stand-in for {ClassName}.{method}; call ignored");
    }
}

/// <summary>
/// The desktop side of the game's own plug-in: "ShareMe" has no share sheet to open, so it writes
/// the picture into shares/ in the data folder, named by the time, and logs where.
/// </summary>
public sealed class DesktopZintSdk : IAndroidClass
{
    public const string CLASS_NAME = "com.qv.zint.sdk.Zint_SDK";
    public const string SHARES_FOLDER = "shares";

    /// <summary>A shared picture larger than this is refused: the game's own is a few tens of kilobytes.</summary>
    public const int MAX_PICTURE_BYTES = 8 * 1024 * 1024;

    public string ClassName => CLASS_NAME;

    /// <summary>Where the last picture went, or null.</summary>
    public string? LastSharedPath { get; private set; }

    public void CallStatic(string method, params object?[] args)
    {
        switch (method)
        {
            case "Init":
                PlatformLog.Info("share plug-in ready");
                break;
            case "ShareMe" when args.Length == 2 && args[0] is string picture && args[1] is string text:
                ShareMe(picture, text);
                break;
            default:
                PlatformLog.Warning($"{CLASS_NAME} has no method {method} taking {args.Length} arguments");
                break;
        }
    }

    private void ShareMe(string base64Picture, string text)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64Picture);
        }
        catch (FormatException)
        {
            PlatformLog.Warning("picture not shared: it is not Base64 text");
            return;
        }
        if (bytes.Length == 0 || bytes.Length > MAX_PICTURE_BYTES)
        {
            PlatformLog.Warning($"picture not shared: {bytes.Length} bytes");
            return;
        }
        string dataDirectory = Application.DataDirectory;
        if (string.IsNullOrEmpty(dataDirectory))
        {
            PlatformLog.Info($"picture of {bytes.Length} bytes shared nowhere (no data folder)");
            return;
        }
        bool jpeg = bytes.Length > 2 && bytes[0] == 0xFF && bytes[1] == 0xD8;
        try
        {
            string folder = Path.Combine(dataDirectory, SHARES_FOLDER);
            Directory.CreateDirectory(folder);
            string stem = "share-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            string extension = jpeg ? ".jpg" : ".bin";
            string path = Path.Combine(folder, stem + extension);
            for (int n = 2; File.Exists(path); n++)
            {
                path = Path.Combine(folder, $"{stem}-{n}{extension}");
            }
            File.WriteAllBytes(path, bytes);
            if (text.Length > 0)
            {
                File.WriteAllText(Path.ChangeExtension(path, ".txt"), text);
            }
            LastSharedPath = path;
            PlatformLog.Info("shared picture saved to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning("picture not shared: " + e.Message);
        }
    }
}
