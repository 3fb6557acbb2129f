/// <summary>
/// The platform layer's own lines: what the desktop's stand-ins for the outside services did or
/// could not do. They are written in every build, so a player's log says why a reminder, a list or
/// a picture was not kept; the game's own information and warnings go through <see cref="Zint"/>,
/// which writes them only in development builds.
/// </summary>
internal static class PlatformLog
{
    public static void Info(string message) => Engine.Log.Info(message);

    public static void Warning(string message) => Engine.Log.Warning(message);
}
