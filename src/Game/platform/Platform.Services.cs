/// <summary>The services of the start-up and the cross-promotion panel.</summary>
public static partial class Platform
{
    /// <summary>HTTP GET off the main thread (the cross-promotion list).</summary>
    public static IHttp Http { get; set; } = null!;

    /// <summary>Hands an address to the system's browser.</summary>
    public static IUrlOpener Urls { get; set; } = null!;

    /// <summary>The platform's social service: the local user and the achievements.</summary>
    public static ISocialPlatform Social { get; set; } = null!;

    /// <summary>The social SDK: initialisation, app activation and its hide callback.</summary>
    public static ISocialSdk SocialSdk { get; set; } = null!;

    public static IAttribution Attribution { get; set; } = null!;

    /// <summary>Static calls on a device class by name; the desktop answers with its own stand-ins.</summary>
    public static IAndroidBridge AndroidBridge { get; set; } = null!;

    /// <summary>Reads an environment variable; tests replace it so that the machine's environment cannot leak in.</summary>
    public static Func<string, string?> ReadEnvironment { get; set; } = null!;

    private static void UseDesktopServiceDefaults()
    {
        Http = new DesktopHttp();
        Urls = new DesktopUrlOpener();
        Social = new DesktopSocialPlatform();
        SocialSdk = new DesktopSocialSdk();
        Attribution = new DesktopAttribution();
        AndroidBridge = new DesktopAndroidBridge();
        ReadEnvironment = Environment.GetEnvironmentVariable;
    }
}
