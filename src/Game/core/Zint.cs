/// <summary>
/// The game's log. Information and warning lines are written only in development builds; errors
/// always reach the engine's log. Callers build their own text; nothing is added to it.
/// </summary>
public static class Zint
{
    /// <summary>When false, <see cref="Log"/> and <see cref="LogWarning"/> write nothing.</summary>
    public static bool isDebugBuild = true;

    static Zint()
    {
        // Logging is on in every fresh application until start-up code reads the build flag.
        ApplicationStatics.Register(() => isDebugBuild = true);
    }

    public static void Log(object obj)
    {
        if (isDebugBuild)
        {
            Engine.Log.Info(obj?.ToString() ?? "");
        }
    }

    public static void LogWarning(object obj)
    {
        if (isDebugBuild)
        {
            Engine.Log.Warning(obj?.ToString() ?? "");
        }
    }

    public static void LogError(object obj) => Engine.Log.Error(obj?.ToString() ?? "");
}
