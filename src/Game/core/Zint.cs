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

    /// <summary>
    /// An interpolated line: its text is made only when it is written, so that a release build's
    /// state changes and stage loads build no strings for a log nobody keeps.
    /// </summary>
    public static void Log(ref LogText text)
    {
        if (text.Writes)
        {
            Engine.Log.Info(text.ToStringAndClear());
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

/// <summary>The text of an interpolated <see cref="Zint.Log(ref LogText)"/> line, formatted only while the log writes.</summary>
[System.Runtime.CompilerServices.InterpolatedStringHandler]
public ref struct LogText
{
    private System.Runtime.CompilerServices.DefaultInterpolatedStringHandler inner;

    public LogText(int literalLength, int formattedCount, out bool shouldAppend)
    {
        Writes = shouldAppend = Zint.isDebugBuild;
        inner = Writes ? new(literalLength, formattedCount) : default;
    }

    internal readonly bool Writes { get; }

    public void AppendLiteral(string value) => inner.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);

    internal string ToStringAndClear() => inner.ToStringAndClear();
}
