namespace Engine;

/// <summary>How a host sets up a runtime.</summary>
public sealed class RuntimeOptions
{
    public bool DevelopmentBuild { get; init; }

    public string Version { get; init; } = "1.0";

    /// <summary>The data folder; empty for runs that keep nothing on disk.</summary>
    public string DataDirectory { get; init; } = "";

    /// <summary>Where stored settings live; in memory when not set.</summary>
    public SettingsStore? Settings { get; init; }

    public int? RandomSeed { get; init; }

    public Func<DateTime> LocalClock { get; init; } = () => DateTime.Now;

    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 1920;
}

/// <summary>Something stepped once per frame after the routines, before the late step (tweens, effects).</summary>
public interface IFrameSystem
{
    void Tick();
}

/// <summary>
/// One running application: its scene, clock, input, settings, resources and routines, its draw
/// lists and render settings, the services its host handed in, and the main loop that steps them. Hosts create one, feed it input and call <see cref="Frame"/>.
/// Game code reaches it through static faces (<see cref="Time"/>, <see cref="Input"/>, …) that read
/// <see cref="Current"/>, so only one runtime lives in a process at a time.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? current;
    private readonly List<IFrameSystem> frameSystems = [];
    private readonly Dictionary<Type, object> services = [];
    private bool shutDown;

    public Runtime(RuntimeOptions? options = null)
    {
        if (current != null)
        {
            throw new InvalidOperationException("Another runtime is running in this process; dispose it first.");
        }
        Options = options ?? new RuntimeOptions();
        Settings = Options.Settings ?? SettingsStore.InMemory();
        Random = Options.RandomSeed is int seed ? new Random(seed) : new Random();
        ScreenWidth = Options.ScreenWidth;
        ScreenHeight = Options.ScreenHeight;
        Clock = new Clock();
        Input = new InputState();
        Resources = new ResourceRegistry();
        Routines = new RoutineScheduler(this);
        Audio = new AudioSystem(Clock);
        frameSystems.Add(Audio);
        // A save that failed is tried again from here, on its back-off.
        frameSystems.Add(Settings);
        Scene = new Scene(this);
        current = this;
        try
        {
            // A new runtime is a fresh application: per-application statics start over.
            ApplicationStatics.ResetAll();
        }
        catch
        {
            // Nobody holds a runtime whose constructor threw, so nobody could dispose it.
            current = null;
            throw;
        }
    }

    /// <summary>The running runtime.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("No runtime is running.");

    public static bool HasCurrent => current != null;

    public RuntimeOptions Options { get; }

    public Scene Scene { get; }

    public Clock Clock { get; }

    public InputState Input { get; }

    public SettingsStore Settings { get; }

    public ResourceRegistry Resources { get; }

    public RoutineScheduler Routines { get; }

    public Random Random { get; }

    public IPhysicsSimulation? Physics { get; set; }

    /// <summary>Times each phase of every frame while set (benchmarks); null in the game.</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>Sound; plays nothing until the host sets its backend.</summary>
    public AudioSystem Audio { get; }

    public int TargetFrameRate { get; set; } = -1;

    /// <summary>This runtime's ambient light and fog, read through <see cref="Engine.RenderSettings"/>.</summary>
    internal RenderSettingsValues RenderSettings { get; } = new();

    /// <summary>What this runtime's video players decode with: the system's ffmpeg, or a test's fake.</summary>
    internal IVideoDecoder VideoDecoder { get; set; } = FfmpegDecoder.Instance;

    /// <summary>
    /// True when a host draws the frames (the window host sets it). Work done only for the picture
    /// (re-posing batched meshes, building particle quads) may skip itself when nobody looks.
    /// </summary>
    public bool IsDrawn { get; set; }

    /// <summary>Draws the scene into a picture off the window (the window host sets it); null without one.</summary>
    public IOffscreenRenderer? Offscreen { get; set; }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public int SleepTimeout { get; set; } = 120;

    public bool QuitRequested { get; private set; }

    /// <summary>Exceptions caught in hooks and routines since start (they are logged as errors too).</summary>
    public int ExceptionCount { get; private set; }

    public void AddFrameSystem(IFrameSystem system) => frameSystems.Add(system);

    /// <summary>The engine subsystem of type T of this runtime, created on first use.</summary>
    public T GetService<T>(Func<Runtime, T> create)
        where T : class
    {
        if (!services.TryGetValue(typeof(T), out var service))
        {
            service = create(this);
            services[typeof(T)] = service;
        }
        return (T)service;
    }

    /// <summary>
    /// Hands the runtime a service its game reads for as long as it runs (the platform's services),
    /// once, before the scene is built: what a run calls out to is fixed when it starts.
    /// </summary>
    public void Provide<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!services.TryAdd(typeof(T), service))
        {
            throw new InvalidOperationException($"This runtime already has its {typeof(T).Name}.");
        }
    }

    /// <summary>The service handed in by <see cref="Provide"/>.</summary>
    public T Provided<T>()
        where T : class =>
        services.TryGetValue(typeof(T), out var service)
            ? (T)service
            : throw new InvalidOperationException($"No {typeof(T).Name} was handed to this runtime.");

    public void RemoveFrameSystem(IFrameSystem system) => frameSystems.Remove(system);

    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// One frame of the main loop: clamp the frame time, run the physics steps the game time owes
    /// (at most 8), then the frame step, routines, frame systems, late step and destroys.
    /// </summary>
    public void Frame(float realDeltaSeconds)
    {
        if (shutDown)
        {
            throw new InvalidOperationException("The runtime has shut down.");
        }
        var clock = Clock;
        var profile = Profile;
        profile?.Begin();
        float real = Math.Clamp(float.IsFinite(realDeltaSeconds) ? realDeltaSeconds : 0f, 0f, Clock.MaxFrameTime);
        float game = real * clock.TimeScale;
        clock.FrameCount++;
        clock.RealFrameDelta = real;
        clock.FrameDelta = game;
        clock.RealTime += real;
        clock.Time += game;

        Input.BeginFrame();
        Scene.RunPendingStarts();

        clock.Accumulator += game;
        double step = clock.PhysicsStep;
        int steps = 0;
        // A tiny tolerance keeps 0.02 from landing a hair short of a whole step after float sums.
        while (clock.Accumulator >= step - 1e-7 && steps < Clock.MaxPhysicsStepsPerFrame)
        {
            clock.Accumulator -= step;
            steps++;
            PhysicsStep((float)step);
        }
        if (steps == Clock.MaxPhysicsStepsPerFrame && clock.Accumulator >= step)
        {
            // The game fell behind; drop the debt instead of spiralling into ever longer frames.
            clock.Accumulator %= step;
        }
        if (clock.Accumulator < 0)
        {
            clock.Accumulator = 0;
        }

        Scene.RunPendingStarts();
        profile?.Mark(FramePhase.Housekeeping);
        Scene.RunUpdates();
        profile?.Mark(FramePhase.Update);
        Routines.ResumeFrame(clock.FrameCount, clock.Time, clock.RealTime);
        profile?.Mark(FramePhase.Routines);
        for (int i = 0; i < frameSystems.Count; i++)
        {
            try
            {
                frameSystems[i].Tick();
            }
            catch (Exception e)
            {
                ReportException(e, frameSystems[i].GetType().Name);
            }
            profile?.MarkSystem(frameSystems[i]);
        }
        Scene.RunLateUpdates();
        profile?.Mark(FramePhase.LateUpdate);
        Scene.ProcessDestroys();
        if (profile != null)
        {
            profile.Mark(FramePhase.Destroys);
            profile.Frames++;
        }
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void SendApplicationPause(bool paused) => Scene.SendApplicationPause(paused);

    /// <summary>Replaces the scene: destroys every root not kept across loads, then builds the new one.</summary>
    public void LoadScene(Action build)
    {
        Scene.UnloadAllExceptKept();
        using (Scene.BeginConstruction())
        {
            build();
        }
    }

    /// <summary>Ends the application: quit hooks, destruction of every object, settings flushed.</summary>
    public void Shutdown()
    {
        if (shutDown)
        {
            return;
        }
        shutDown = true;
        QuitRequested = true;
        Scene.SendApplicationQuit();
        Scene.DestroyEverything();
        Audio.Shutdown();
        Settings.Flush();
    }

    public void Dispose()
    {
        // A physics world holds unmanaged memory; it lives and dies with its runtime.
        (Physics as IDisposable)?.Dispose();
        Physics = null;
        if (current == this)
        {
            current = null;
        }
    }

    internal void ReportException(Exception e, string where)
    {
        ExceptionCount++;
        Log.Error($"Exception in {where}: {e}");
    }

    private void PhysicsStep(float step)
    {
        var clock = Clock;
        var profile = Profile;
        // Objects made by the previous step's routines start before they take part in this one.
        Scene.RunPendingStarts();
        profile?.Mark(FramePhase.Housekeeping);
        clock.InPhysicsStep = true;
        clock.StepUnderWay = true;
        try
        {
            clock.PhysicsTime += step;
            Scene.RunFixedUpdates();
            profile?.Mark(FramePhase.FixedUpdate);
            Physics?.Step(step);
            profile?.Mark(FramePhase.PhysicsStep);
        }
        finally
        {
            clock.InPhysicsStep = false;
            clock.StepUnderWay = false;
        }
        clock.PhysicsStepCount++;
        Resources.CompleteRequests(clock.PhysicsStepCount);
        profile?.Mark(FramePhase.Housekeeping);
        clock.InPhysicsStep = true;
        try
        {
            Routines.ResumeAfterPhysicsStep(clock.PhysicsStepCount);
        }
        finally
        {
            clock.InPhysicsStep = false;
        }
        profile?.Mark(FramePhase.Routines);
    }
}

/// <summary>
/// Statics that belong to one application (singleton instances, quitting flags) register a reset
/// here; a new runtime runs them all, as a fresh process would start with them unset.
/// </summary>
public static class ApplicationStatics
{
    private static readonly List<Action> Resets = [];

    public static void Register(Action reset)
    {
        lock (Resets)
        {
            Resets.Add(reset);
        }
    }

    internal static void ResetAll()
    {
        Action[] all;
        lock (Resets)
        {
            all = Resets.ToArray();
        }
        foreach (var reset in all)
        {
            reset();
        }
    }
}
