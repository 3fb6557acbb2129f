namespace Engine;

/// <summary>
/// Runs a runtime without a window or audio device, with a fixed frame time and injected input:
/// the host of tests, benchmarks and --headless runs. It never touches the GPU.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(Runtime runtime, float frameTime = 1f / 30f)
    {
        Runtime = runtime;
        FrameTime = frameTime;
        // Fixed frames only make runs repeatable if loads cannot finish a frame early or late.
        runtime.Resources.DecodesCompleteOnTime = true;
    }

    public Runtime Runtime { get; }

    public float FrameTime { get; set; }

    public InputState Input => Runtime.Input;

    /// <summary>Runs just before each frame, e.g. to move a frame-driven service's clock on by <see cref="FrameTime"/>.</summary>
    public Action? BeforeFrame { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++)
        {
            Frame();
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false if it did not within the game-time limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxGameSeconds)
    {
        double end = Runtime.Clock.Time + maxGameSeconds;
        // Game time crawls in slow motion and stands still at time scale 0: cap the frames too.
        long maxFrames = (long)Math.Ceiling(maxGameSeconds / FrameTime) * 20 + 10;
        for (long i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            if (Runtime.QuitRequested || Runtime.Clock.Time >= end)
            {
                return false;
            }
            Frame();
        }
        return condition();
    }

    /// <summary>Runs frames until the application quits or <paramref name="maxFrames"/> pass.</summary>
    public void RunUntilQuit(long maxFrames = long.MaxValue)
    {
        for (long i = 0; i < maxFrames && !Runtime.QuitRequested; i++)
        {
            Frame();
        }
    }

    private void Frame()
    {
        BeforeFrame?.Invoke();
        Runtime.Frame(FrameTime);
    }

    public void PressBack() => Input.PressKey(Key.Back);

    public void SendApplicationPause(bool paused) => Runtime.SendApplicationPause(paused);

    public void Dispose()
    {
        try
        {
            Runtime.Shutdown();
        }
        finally
        {
            // Even a shutdown that throws frees the process for the next runtime.
            Runtime.Dispose();
        }
    }
}
