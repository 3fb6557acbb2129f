using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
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

    /// <summary>PNG files of the window's icon, one per size (the window manager picks among them).</summary>
    public string IconFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "icon");

    public bool Resizable { get; init; } = true;

    /// <summary>Run as fast as possible whatever the target frame rate (frame-time measurements).</summary>
    public bool Unthrottled { get; init; }

    /// <summary>
    /// Game time each frame moves on by, whatever the wall clock says (as the headless host's
    /// fixed frames), so that a seeded run in the window plays the same in every process; null
    /// for real time.
    /// </summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>
    /// Whether losing focus or being minimised is the application pause (a player's window). A
    /// scripted run that must play the same whatever the desktop does turns it off.
    /// </summary>
    public bool PauseWhenUnfocused { get; init; } = true;

    /// <summary>
    /// Builds the scene the window will show, on a worker thread while the window opens (the
    /// constructor returns once both are done). Nothing else touches the runtime meanwhile: the
    /// main thread is inside the window library. Null: the caller builds it after construction.
    /// </summary>
    public Action? BuildScene { get; init; }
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
        (KeyboardKey.R, Key.R),
        (KeyboardKey.S, Key.S),
    ];

    private readonly RaylibRenderer renderer;
    private readonly WidgetSystem widgets;
    private readonly WindowHostOptions options;
    private readonly List<(string Path, long Frame)> screenshotRequests = [];
    private readonly List<double> frameTimes = [];
    private readonly List<double> updateTimes = [];
    private readonly Task icons;
    private long lastFrameStart;
    private int appliedFps = int.MinValue;
    private bool pointerDown;
    private bool mouseEdges;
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
        if (this.options.FixedFrameTime != null)
        {
            // Fixed frames only repeat a run if loads cannot finish a frame early or late.
            runtime.Resources.DecodesCompleteOnTime = true;
        }
        widgets = WidgetSystem.Of(runtime);
        // The game area the requested size gives, until the window says what it got.
        var expected = Letterbox.Fit(Math.Max(1, this.options.Width), Math.Max(1, this.options.Height));
        runtime.ScreenWidth = expected.Width;
        runtime.ScreenHeight = expected.Height;
        // What needs no GL context is made on workers while the window opens: the font's glyphs and
        // their atlas with its mipmaps, every icon (a menu shows a dozen at once), the scene, and
        // the asset files it will load.
        var font = TextRenderer.StartPreparingFont();
        icons = Task.Run(static () => SpriteAtlas.Shared.PaintIcons());
        var scene = this.options.BuildScene is Action build
            ? Task.Run(() =>
            {
                build();
                runtime.Resources.DecodeAllFiles();
            })
            : Task.CompletedTask;
        try
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            Rl.SetConfigFlags(this.options.Resizable ? ConfigFlags.ResizableWindow : 0);
            Rl.InitWindow(Math.Max(1, this.options.Width), Math.Max(1, this.options.Height), this.options.Title);
            if (!Rl.IsWindowReady())
            {
                font.ContinueWith(static t => t.Result.Font?.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
                throw new InvalidOperationException("The window could not be opened.");
            }
            // The window's class keeps the plain title the desktop entry names (StartupWMClass); the caption shows the version.
            Rl.SetWindowTitle($"{this.options.Title} {runtime.Options.Version}");
            SetIcons(this.options.IconFolder);
            Rl.SetWindowMinSize(90, 160);
            // Escape is the game's back key, not raylib's quit key.
            Rl.SetExitKey(KeyboardKey.Null);
            try
            {
                renderer = new RaylibRenderer(font);
                scene.GetAwaiter().GetResult();
            }
            catch
            {
                renderer?.Dispose();
                Rl.CloseWindow();
                throw;
            }
        }
        finally
        {
            // The caller disposes the runtime when this throws: the build must have let go of it first.
            ((IAsyncResult)scene).AsyncWaitHandle.WaitOne();
        }
        string? why = MouseButtonEdges.Install();
        mouseEdges = why == null;
        if (why != null)
        {
            Log.Info($"Mouse clicks are sampled once a frame, so a very quick one can be missed: {why}.");
        }
        // Widgets wrap and fit text by the font that draws it, not the headless stand-in.
        widgets.Measurer = renderer.TextMeasurer;
        runtime.Offscreen = new Offscreen(renderer, runtime);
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

    /// <summary>The part of each of <see cref="FrameTimes"/> the runtime's frame took (game logic, physics, animation; seconds): the rest is drawing and the swap.</summary>
    public IReadOnlyList<double> UpdateTimes => updateTimes;

    /// <summary>
    /// What stops a window from opening here (no display, or no X server behind it), or null when
    /// one can open. raylib draws through X11 here and crashes the process when it finds no X
    /// server, so the connection is tried first, through libX11 itself.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        const string Remedy = "Run under a desktop session, under xvfb-run, or with --headless.";
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display to open a window on (DISPLAY is not set). " + Remedy
                : "No X display to open a window on: the window needs X11 (Xwayland) and DISPLAY is not set, only WAYLAND_DISPLAY. " + Remedy;
        }
        return X11Problem(display) is string problem ? problem + " " + Remedy : null;
    }

    /// <summary>
    /// The connection that proved the X server answers. It stays open for the process: Xvfb (as
    /// xvfb-run starts it) resets itself when its last client leaves, and a window library that
    /// connects during that reset is refused, so closing it here would make the check itself the
    /// cause of a failed window.
    /// </summary>
    private static nint x11Probe;

    /// <summary>Connects to the X server that DISPLAY names, once; null when that works.</summary>
    /// <summary>Hands every RGBA PNG in the folder to the window as its icon; without one the window has the desktop's default.</summary>
    private static unsafe void SetIcons(string folder)
    {
        var loaded = (Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png") : []).Select(f => Rl.LoadImage(f)).ToArray();
        var icons = loaded.Where(i => Rl.IsImageValid(i) && i.Format == Raylib_cs.PixelFormat.UncompressedR8G8B8A8).ToArray();
        if (icons.Length == 0)
        {
            Log.Warning($"The window has no icon: no RGBA PNG in {folder}.");
        }
        else
        {
            fixed (Raylib_cs.Image* first = icons)
            {
                // The window library copies the pixels.
                Rl.SetWindowIcons(first, icons.Length);
            }
        }
        foreach (var image in loaded)
        {
            Rl.UnloadImage(image);
        }
    }

    private static unsafe string? X11Problem(string display)
    {
        if (x11Probe != 0)
        {
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "The X11 library (libX11.so.6) is not installed, so no window can open.";
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open))
        {
            return "The X11 library (libX11.so.6) has no XOpenDisplay, so no window can open.";
        }
        // Null asks libX11 to read DISPLAY itself, exactly as the window library will.
        nint connection = ((delegate* unmanaged<nint, nint>)open)(0);
        if (connection == 0)
        {
            return $"No X server accepts a connection on DISPLAY '{display}' (none runs there, or it refused this user), so no window can open.";
        }
        x11Probe = connection;
        return null;
    }

    /// <summary>Starts keeping frame times afresh, with room for <paramref name="frames"/> of them so that recording allocates nothing per frame.</summary>
    public void StartRecordingFrameTimes(int frames)
    {
        frameTimes.Clear();
        frameTimes.EnsureCapacity(frames);
        updateTimes.Clear();
        updateTimes.EnsureCapacity(frames);
        RecordFrameTimes = true;
    }

    /// <summary>
    /// Writes what the next frame sends to raylib (meshes, draws, uniforms, widget quads and their
    /// textures) into <paramref name="path"/>, for bench/RawFrame to draw again; after that frame
    /// <see cref="CaptureProblem"/> says what stopped it, or is null.
    /// </summary>
    public void CaptureNextFrame(string path) => renderer.CapturePath = Path.GetFullPath(path);

    /// <summary>Why the last capture was not written, or null when it was.</summary>
    public string? CaptureProblem => renderer.CaptureProblem;

    /// <summary>Saves a PNG of the window after drawing frame <paramref name="frame"/> (counted from 1).</summary>
    public void RequestScreenshot(string path, long frame) => screenshotRequests.Add((Path.GetFullPath(path), Math.Max(1, frame)));

    /// <summary>
    /// Runs frames until the window is closed, the application quits, or <paramref name="maxFrames"/> have run.
    /// <para>
    /// The game clock starts with the first frame, which runs with no time passing; the second
    /// frame's time is the first frame's, as for any frame. The time the window took to open and
    /// the scene to build is no frame's: counted (0.45–0.8 s here), it was clamped to 1/3 s and its
    /// physics steps to 8, so the boot's first waits lost a quarter of a second of real time. The
    /// first frame does the heavy work of the boot's picture (the physics bodies built, shaders
    /// compiled, meshes and textures uploaded, texts composed); its 0.1–0.2 s fit in the 8 steps
    /// the next frame may take, so the boot's waits go on at full speed through it.
    /// </para>
    /// </summary>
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
            bool first = FrameCount == 0;
            if (first)
            {
                Runtime.Resources.DecodeAllFiles();
            }
            long start = Stopwatch.GetTimestamp();
            // Frame to frame, as raylib's frame time would say it, including the wait for the frame rate.
            Runtime.Frame(first ? 0f : options.FixedFrameTime ?? (float)Stopwatch.GetElapsedTime(lastFrameStart, start).TotalSeconds);
            long updated = Stopwatch.GetTimestamp();
            lastFrameStart = start;
            if (first)
            {
                PrepareFirstDraw();
            }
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
                updateTimes.Add(Stopwatch.GetElapsedTime(start, updated).TotalSeconds);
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
            Runtime.Offscreen = null;
            renderer.Dispose();
            Rl.CloseWindow();
            Runtime.Dispose();
        }
    }

    /// <summary>
    /// Before the first draw: the bodies of the scene as its starts left it built now (the first
    /// physics step would build them inside the clock), and the icons' painting finished.
    /// </summary>
    private void PrepareFirstDraw()
    {
        (Runtime.Physics as PhysicsWorld)?.Synchronize();
        icons.Wait();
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

        // Mouse positions are in screen units; the area is in framebuffer pixels (they differ on scaled displays).
        float sx = (float)Rl.GetRenderWidth() / Math.Max(1, Rl.GetScreenWidth());
        float sy = (float)Rl.GetRenderHeight() / Math.Max(1, Rl.GetScreenHeight());
        if (mouseEdges)
        {
            // Every edge since the last frame, each where it happened: a quick click is a press and a release.
            while (MouseButtonEdges.TryTake(out bool down, out var at))
            {
                PointerEdge(down, at, sx, sy);
            }
        }
        else if (Rl.IsMouseButtonPressed(MouseButton.Left) || !Rl.IsMouseButtonDown(MouseButton.Left))
        {
            PointerEdge(Rl.IsMouseButtonDown(MouseButton.Left), Rl.GetMousePosition(), sx, sy);
        }
        float wheel = Rl.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.AddScroll(wheel);
        }
        var mouse = Rl.GetMousePosition();
        input.MovePointer(Letterbox.ToGame(GameArea, new Vector2(mouse.X * sx, mouse.Y * sy)));

        bool paused = options.PauseWhenUnfocused && (!Rl.IsWindowFocused() || Rl.IsWindowMinimized());
        if (paused != IsPaused)
        {
            IsPaused = paused;
            Log.Info(paused ? "Application paused (the window lost focus)." : "Application resumed.");
            Runtime.SendApplicationPause(paused);
        }
    }

    /// <summary>A press counts only inside the game's area; its release wherever it comes.</summary>
    private void PointerEdge(bool down, Vector2 mouse, float sx, float sy)
    {
        var window = new Vector2(mouse.X * sx, mouse.Y * sy);
        var game = Letterbox.ToGame(GameArea, window);
        if (down && !pointerDown && GameArea.Contains(window))
        {
            Runtime.Input.PressPointer(game);
            pointerDown = true;
        }
        else if (!down && pointerDown)
        {
            Runtime.Input.ReleasePointer(game);
            pointerDown = false;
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

    /// <summary>The window's renderer drawing into pictures of their own, for the runtime.</summary>
    private sealed class Offscreen(RaylibRenderer renderer, Runtime runtime) : IOffscreenRenderer
    {
        public void Render(int width, int height, Span<byte> rgba) => renderer.RenderOffscreen(width, height, rgba, EffectBatch.Of(runtime));
    }
}
