using Engine;

namespace EngineTests;

/// <summary>
/// One runtime in the headless host at 1/30 s frames, a memory log and a fresh trace: the way the
/// game's harness drives the engine, minus the game.
/// </summary>
internal sealed class TestWorld : IDisposable
{
    public const float FrameTime = 1f / 30f;

    public TestWorld(int? seed = 1, SettingsStore? settings = null)
    {
        Trace.Clear();
        Log = new MemoryLogSink();
        Engine.Log.AddSink(Log);
        Runtime = new Runtime(new RuntimeOptions { RandomSeed = seed, Settings = settings });
        Host = new HeadlessHost(Runtime, FrameTime);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; }

    public Clock Clock => Runtime.Clock;

    public Scene Scene => Runtime.Scene;

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>Steps frames, writing a "|" into the trace before each so tests can see frame edges.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Trace.Add("|");
            Host.Step();
        }
    }

    /// <summary>A new object carrying a probe labelled with the object's name.</summary>
    public static Probe Probe(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }
        return obj.AddComponent<Probe>();
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            Engine.Log.RemoveSink(Log);
        }
    }
}

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tuyul-engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public string Write(string relative, string text)
    {
        var full = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
        return full;
    }

    public string[] Names() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}

/// <summary>A clock that moves only when the test moves it (the engine reads timestamps; it sets no timers).</summary>
internal sealed class SteppedClock : TimeProvider
{
    private long ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => ticks;

    public void Advance(TimeSpan by) => ticks += by.Ticks;

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}
