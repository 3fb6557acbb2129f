namespace Engine;

/// <summary>Time state of one runtime; <see cref="Time"/> is its static face for game code.</summary>
public sealed class Clock
{
    public const float DefaultPhysicsStep = 0.02f;
    public const float MaxFrameTime = 1f / 3f;
    public const int MaxPhysicsStepsPerFrame = 8;

    private float timeScale = 1f;

    /// <summary>Game seconds since start (scaled).</summary>
    public double Time { get; internal set; }

    /// <summary>Real seconds since start (unscaled, after the frame-time clamp).</summary>
    public double RealTime { get; internal set; }

    /// <summary>Game time of the last physics step.</summary>
    public double PhysicsTime { get; internal set; }

    public float FrameDelta { get; internal set; }

    public float RealFrameDelta { get; internal set; }

    public float PhysicsStep { get; set; } = DefaultPhysicsStep;

    public long FrameCount { get; internal set; }

    public long PhysicsStepCount { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Inside a step's hooks or simulation: the step is not counted in <see cref="PhysicsStepCount"/> yet.</summary>
    internal bool StepUnderWay { get; set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Game time carried over to the next frame's physics steps.</summary>
    internal double Accumulator { get; set; }
}

/// <summary>Game time as the components see it.</summary>
public static class Time
{
    private static Clock Clock => Runtime.Current.Clock;

    /// <summary>Game seconds of this frame, or the physics step inside a physics step.</summary>
    public static float DeltaTime => Clock.InPhysicsStep ? Clock.PhysicsStep : Clock.FrameDelta;

    public static float UnscaledDeltaTime => Clock.RealFrameDelta;

    public static float FixedDeltaTime => Clock.PhysicsStep;

    /// <summary>Game seconds since start.</summary>
    public static float Now => (float)Clock.Time;

    public static float RealtimeSinceStartup => (float)Clock.RealTime;

    public static long FrameCount => Clock.FrameCount;

    /// <summary>The one global time scale: physics, game-time waits and tweens follow it.</summary>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
