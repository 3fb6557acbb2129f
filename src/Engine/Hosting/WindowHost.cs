using System.Diagnostics;
using System.Numerics;
using Engine.RaylibBackend;
using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Engine;

/// <summary>How the window host opens its window.</summary>
public sealed class WindowHostOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Tuyul";

    public bool Resizable { get; init; } = true;

    /// <summary>Run as fast as possible whatever the target frame rate (frame-time measurements).</summary>
    public bool Unthrottled { get; init; }
}

/// <summary>
/// Runs a runtime in a native window (raylib): feeds it the keyboard (Escape is the back key),
/// the mouse as touch in game pixels, focus changes as the application pause, and draws every
/// frame into a 9:16 area letterboxed in the window. F11 toggles fullscreen. Closing the window or
/// <see cref="Application.Quit"/> ends the run; disposing shuts the runtime down (settings are
/// flushed) before the window closes.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static readonly (KeyboardKey Raylib, Key Key)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Back),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.F11, Key.F11),
        (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
    ];

    private readonly RaylibRenderer renderer;
    private readonly WidgetSystem widgets;
    private readonly WindowHostOptions options;
    private readonly List<(string Path, long Frame)> screenshotRequests = [];
    private readonly List<double> frameTimes = [];
    private int appliedFps = int.MinValue;
    private bool pointerDown;
    private bool disposed;

    public WindowHost(Runtime runtime, WindowHostOptions? options = null)
    {
        this.options = options ?? new WindowHostOptions();
        var problem = DisplayProblem();
        if (problem != null)
        {
            // raylib cannot report a missing display: it crashes the process. Say so first.
            throw new InvalidOperationException(problem);
        }
        Runtime = runtime;
        runtime.IsDrawn = true;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(this.options.Resizable ? ConfigFlags.ResizableWindow : 0);
        Rl.InitWindow(Math.Max(1, this.options.Width), Math.Max(1, this.options.Height), this.options.Title);
        if (!Rl.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened.");
        }
        Rl.SetWindowMinSize(90, 160);
        // Escape is the game's back key, not raylib's quit key.
        Rl.SetExitKey(KeyboardKey.Null);
        try
        {
            renderer = new RaylibRenderer();
        }
        catch
        {
            Rl.CloseWindow();
            throw;
        }
        widgets = WidgetSystem.Of(runtime);
        // Widgets wrap and fit text by the font that draws it, not the headless stand-in.
        widgets.Measurer = renderer.TextMeasurer;
        UpdateArea();
        ApplyFrameRate();
    }

    public Runtime Runtime { get; }

    /// <summary>Where the game is drawn in the window (Runtime.ScreenWidth/Height are its size).</summary>
    public PixelRect GameArea { get; private set; }

    /// <summary>Frames run so far by this host.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The application pause last sent to the runtime (window unfocused or minimised).</summary>
    public bool IsPaused { get; private set; }

    public FrameStats LastFrameStats => renderer.LastFrame;

    public string? FontPath => renderer.FontPath;

    /// <summary>
    /// Called every frame after the window's own input has been read into the runtime's input and
    /// before the frame runs: whatever it adds there counts as that frame's input, as the window's does.
    /// </summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Called every frame once it has been drawn and shown.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>Screenshots written so far.</summary>
    public List<string> SavedScreenshots { get; } = [];

    /// <summary>Whether the wall time of every frame (seconds, input to swap) is kept in <see cref="FrameTimes"/>.</summary>
    public bool RecordFrameTimes { get; private set; }

    public IReadOnlyList<double> FrameTimes => frameTimes;

    /// <summary>What stops a window from opening here (no display), or null when one can open.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        return x11 || wayland
            ? null
            : "No display to open a window on (DISPLAY is not set). Run under a desktop session, under xvfb-run, or with --headless.";
    }

    /// <summary>Starts keeping frame times afresh, with room for <paramref name="frames"/> of them so that recording allocates nothing per frame.</summary>
    public void StartRecordingFrameTimes(int frames)
    {
        frameTimes.Clear();
        frameTimes.EnsureCapacity(frames);
        RecordFrameTimes = true;
    }

    /// <summary>Saves a PNG of the window after drawing frame <paramref name="frame"/> (counted from 1).</summary>
    public void RequestScreenshot(string path, long frame) => screenshotRequests.Add((Path.GetFullPath(path), Math.Max(1, frame)));

    /// <summary>Runs frames until the window is closed, the application quits, or <paramref name="maxFrames"/> have run.</summary>
    /// <returns>The number of frames run.</returns>
    public long Run(long maxFrames = long.MaxValue)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        long ran = 0;
        long last = Stopwatch.GetTimestamp();
        while (ran < maxFrames && !Runtime.QuitRequested && !Rl.WindowShouldClose())
        {
            ApplyFrameRate();
            UpdateArea();
            PollInput();
            BeforeFrame?.Invoke();
            Runtime.Frame(Rl.GetFrameTime());
            Rl.BeginDrawing();
            renderer.Draw(GameArea, Rl.GetRenderWidth(), Rl.GetRenderHeight(), widgets);
            FrameCount++;
            ran++;
            SaveDueScreenshots();
            Rl.EndDrawing();
            AfterFrame?.Invoke();
            long now = Stopwatch.GetTimestamp();
            if (RecordFrameTimes)
            {
                frameTimes.Add(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            }
            last = now;
        }
        return ran;
    }

    /// <summary>Wall times of <paramref name="frames"/> frames that only clear the window and swap: the floor a scene's frames compare with.</summary>
    public double[] MeasureEmptyFrames(int frames)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Rl.SetTargetFPS(0);
        appliedFps = int.MinValue;
        var times = new double[frames];
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(RlColor.SkyBlue);
            Rl.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            times[i] = Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
        }
        return times;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        try
        {
            // Closing the window is the game leaving the foreground, as a phone's app switcher would
            // pause it before it ends: whatever the game does on going away (the reminder, saving) runs.
            if (!IsPaused)
            {
                IsPaused = true;
                Runtime.SendApplicationPause(true);
            }
            Runtime.Shutdown();
        }
        finally
        {
            // GPU copies go while the GL context still lives; then the window.
            renderer.Dispose();
            Rl.CloseWindow();
            Runtime.Dispose();
        }
    }

    private void ApplyFrameRate()
    {
        int fps = options.Unthrottled ? 0 : Runtime.TargetFrameRate > 0 ? Runtime.TargetFrameRate : 60;
        if (fps != appliedFps)
        {
            Rl.SetTargetFPS(fps);
            appliedFps = fps;
        }
    }

    private void UpdateArea()
    {
        GameArea = Letterbox.Fit(Rl.GetRenderWidth(), Rl.GetRenderHeight());
        Runtime.ScreenWidth = GameArea.Width;
        Runtime.ScreenHeight = GameArea.Height;
    }

    private void PollInput()
    {
        var input = Runtime.Input;
        // The queue holds every key that went down since the last frame, even one already released.
        for (int k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
        {
            var pressed = (KeyboardKey)k;
            if (pressed == KeyboardKey.F11)
            {
                // Borderless fullscreen keeps the desktop's video mode; a mode switch to a portrait size would not.
                Rl.ToggleBorderlessWindowed();
            }
            foreach (var (raylibKey, key) in KeyMap)
            {
                if (raylibKey == pressed)
                {
                    input.PressKey(key);
                }
            }
        }
        foreach (var (raylibKey, key) in KeyMap)
        {
            if (input.IsKeyHeld(key) && !Rl.IsKeyDown(raylibKey) && !(key == Key.Enter && (Rl.IsKeyDown(KeyboardKey.Enter) || Rl.IsKeyDown(KeyboardKey.KpEnter))))
            {
                input.ReleaseKey(key);
            }
        }

        var mouse = Rl.GetMousePosition();
        // Mouse positions are in screen units; the area is in framebuffer pixels (they differ on scaled displays).
        float sx = (float)Rl.GetRenderWidth() / Math.Max(1, Rl.GetScreenWidth());
        float sy = (float)Rl.GetRenderHeight() / Math.Max(1, Rl.GetScreenHeight());
        var window = new Vector2(mouse.X * sx, mouse.Y * sy);
        var game = Letterbox.ToGame(GameArea, window);
        input.MovePointer(game);
        if (Rl.IsMouseButtonPressed(MouseButton.Left) && GameArea.Contains(window))
        {
            input.PressPointer(game);
            pointerDown = true;
        }
        else if (pointerDown && !Rl.IsMouseButtonDown(MouseButton.Left))
        {
            input.ReleasePointer(game);
            pointerDown = false;
        }

        bool paused = !Rl.IsWindowFocused() || Rl.IsWindowMinimized();
        if (paused != IsPaused)
        {
            IsPaused = paused;
            Log.Info(paused ? "Application paused (the window lost focus)." : "Application resumed.");
            Runtime.SendApplicationPause(paused);
        }
    }

    private void SaveDueScreenshots()
    {
        for (int i = screenshotRequests.Count - 1; i >= 0; i--)
        {
            var (path, frame) = screenshotRequests[i];
            if (frame > FrameCount)
            {
                continue;
            }
            screenshotRequests.RemoveAt(i);
            // Read the frame back before the swap, once everything batched has been drawn.
            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            try
            {
                var folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }
                if (Rl.ExportImage(image, path))
                {
                    SavedScreenshots.Add(path);
                    Log.Info($"Screenshot saved: {path}");
                }
                else
                {
                    Log.Error($"Screenshot could not be saved: {path}");
                }
            }
            finally
            {
                Rl.UnloadImage(image);
            }
        }
    }
}
