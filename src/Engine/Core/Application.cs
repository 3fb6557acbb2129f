namespace Engine;

/// <summary>What the running application is and can do: build flag, frame rate, data folder, quit.</summary>
public static class Application
{
    private static Runtime Rt => Runtime.Current;

    /// <summary>True in development builds: information and warning lines are worth writing.</summary>
    public static bool IsDevelopmentBuild => Rt.Options.DevelopmentBuild;

    public static string Version => Rt.Options.Version;

    /// <summary>The frame rate the window host aims for; the headless host runs as fast as it can.</summary>
    public static int TargetFrameRate
    {
        get => Rt.TargetFrameRate;
        set => Rt.TargetFrameRate = value;
    }

    /// <summary>The user's data folder of this game (settings, analytics, logs).</summary>
    public static string DataDirectory => Rt.Options.DataDirectory;

    /// <summary>Local wall-clock time (replaceable in tests).</summary>
    public static DateTime Now => Rt.Options.LocalClock();

    public static bool IsQuitting => Rt.QuitRequested;

    /// <summary>Asks the host to end the application after this frame.</summary>
    public static void Quit() => Rt.RequestQuit();
}

/// <summary>The drawing surface in pixels, and whether the display may sleep.</summary>
public static class Screen
{
    public const int NeverSleep = -1;

    public static int Width => Runtime.Current.ScreenWidth;

    public static int Height => Runtime.Current.ScreenHeight;

    /// <summary>Seconds of inactivity before the display sleeps, or <see cref="NeverSleep"/>.</summary>
    public static int SleepTimeout
    {
        get => Runtime.Current.SleepTimeout;
        set => Runtime.Current.SleepTimeout = value;
    }
}

/// <summary>The runtime's random source; seeded by the host so that runs can be repeated.</summary>
public static class GameRandom
{
    private static Random Source => Runtime.Current.Random;

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Source.Next(min, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (float)Source.NextDouble() * (max - min);

    /// <summary>A float from 0 to 1.</summary>
    public static float Value => (float)Source.NextDouble();
}
