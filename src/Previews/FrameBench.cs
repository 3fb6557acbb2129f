using System.Globalization;
using System.Numerics;
using Engine;

namespace Previews;

/// <summary>
/// The frame bench: frame times of the real game in an unthrottled window, each as a median against
/// an empty frame measured in the same window, so that a busy machine slows both alike.
/// </summary>
internal static class FrameBench
{
    /// <summary>Frames measured for each figure (after as many again to warm up) unless --frames says otherwise.</summary>
    public const int DefaultFrames = 300;

    /// <summary>Median frame time of an empty frame (clear and swap) against the scene's, in the same window.</summary>
    public static int Run(PreviewRun run)
    {
        int frames = (int)Math.Min(run.Frames ?? DefaultFrames, 100_000);
        using var host = run.OpenWindow(unthrottled: true, build: null);
        var empty = host.MeasureEmptyFrames(frames * 2).AsSpan(frames).ToArray();
        if (run.Get("--widgets") != null)
        {
            run.Services = WidgetsDemo.Services;
        }
        run.LoadScene(run.Get("--widgets") != null
            ? () =>
            {
                PlaceholderScene.Build();
                WidgetsDemo.Build(DemoAdvert.None);
            }
            : run.GameScene);
        host.Run(frames);
        host.StartRecordingFrameTimes(frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        host.Run(frames);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var scene = host.FrameTimes.ToArray();
        double emptyMs = Percentile(empty, 0.5) * 1000, sceneMs = Percentile(scene, 0.5) * 1000;
        var stats = host.LastFrameStats;
        var c = CultureInfo.InvariantCulture;
        Console.Out.WriteLine(string.Create(c, $"window {host.GameArea.Width}x{host.GameArea.Height}, median of {frames} frames after {frames} to warm up"));
        Console.Out.WriteLine(string.Create(c, $"empty frame (clear + swap): {emptyMs:F2} ms (10% {Percentile(empty, 0.1) * 1000:F2}, 90% {Percentile(empty, 0.9) * 1000:F2})"));
        Console.Out.WriteLine(string.Create(c, $"scene frame: {sceneMs:F2} ms (10% {Percentile(scene, 0.1) * 1000:F2}, 90% {Percentile(scene, 0.9) * 1000:F2}), {sceneMs / emptyMs:F1}x the empty frame"));
        Console.Out.WriteLine(string.Create(c, $"scene: {stats.DrawCalls} draw calls, {stats.Triangles} triangles, {stats.Culled} renderers culled, {stats.Shadows} blob shadows, {stats.WidgetImages} widget images, {stats.WidgetTexts} widget texts, {stats.LabelsComposed} texts composed in the last frame, {(double)allocated / frames:F0} bytes allocated per frame"));
        string? captures = run.Get("--capture");
        if (captures != null)
        {
            Console.Out.WriteLine($"capturing frames into {Path.GetFullPath(captures)}: the ride's and the crash's times below include the captures' own");
        }
        BenchStageLights(host, frames, c);
        var capture = new Captures(host, captures);
        BenchRide(host, emptyMs, c, capture);
        BenchCrash(host, emptyMs, c, capture);
        BenchResultScreen(host, frames, emptyMs, c);
        return capture.Finished() ? 0 : 1;
    }

    /// <summary>
    /// Frames written for bench/RawFrame to draw again (with --capture DIR): three of the ride, at a
    /// quarter, half and three quarters of its way, and a crash frame halfway through the flash with
    /// dust in the air; each with a screenshot of it beside (NAME.frame, NAME.png).
    /// </summary>
    private sealed class Captures(WindowHost host, string? folder)
    {
        public const int RideFrames = 3;

        private int written;
        private bool failed;

        /// <summary>False, and says so, when captures were asked for and not all were written.</summary>
        public bool Finished()
        {
            if (folder != null && (failed || written < RideFrames + 1))
            {
                Console.Error.WriteLine($"capture: {written} of {RideFrames + 1} frames written into {folder}");
                return false;
            }
            return true;
        }

        public bool On => folder != null;

        /// <summary>Captures the next frame into NAME.frame in the folder, if captures are on.</summary>
        public void Next(string name)
        {
            if (folder == null)
            {
                return;
            }
            string path = Path.Combine(folder, name + ".frame");
            host.CaptureNextFrame(path);
            // The game's own picture of the frame, to hold the raw program's against.
            host.RequestScreenshot(Path.Combine(folder, name + ".png"), host.FrameCount + 1);
            host.Run(1);
            if (host.CaptureProblem is string problem)
            {
                Console.Error.WriteLine($"capture {name}: not written: {problem}");
                failed = true;
            }
            else
            {
                written++;
                var stats = host.LastFrameStats;
                Console.Out.WriteLine($"captured {name}: {stats.DrawCalls} draw calls, {stats.Triangles} triangles, {stats.WidgetImages} widget images, {stats.WidgetTexts} widget texts -> {path}");
            }
        }
    }

    /// <summary>
    /// What the stage lights (their beams and fixtures) cost in the wide replay view of the
    /// statue: frames with them and without, alternating, so that a busy machine slows both alike.
    /// </summary>
    private static void BenchStageLights(WindowHost host, int frames, CultureInfo c)
    {
        var cameras = UIManager.Instance?.frenzyCam;
        var camera = cameras != null && cameras.Count > 3 ? cameras[3] : null;
        var lights = SceneObject.FindObjectsOfType<VolumetricSpotLight>()
            .Select(b => b.Transform.Parent?.SceneObject).OfType<SceneObject>().Distinct().ToArray();
        if (camera == null || lights.Length == 0)
        {
            return;
        }
        camera.SceneObject.SetActive(true);
        host.Run(30);
        var with = new double[frames];
        var without = new double[frames];
        var stats = host.LastFrameStats;
        for (int i = 0; i < 2 * frames; i++)
        {
            bool lit = i % 2 == 0;
            foreach (var l in lights)
            {
                l.SetActive(lit);
            }
            host.StartRecordingFrameTimes(1);
            host.Run(1);
            (lit ? with : without)[i / 2] = host.FrameTimes[0];
            if (lit)
            {
                stats = host.LastFrameStats;
            }
        }
        foreach (var l in lights)
        {
            l.SetActive(true);
        }
        camera.SceneObject.SetActive(false);
        double withMs = Percentile(with, 0.5) * 1000, withoutMs = Percentile(without, 0.5) * 1000;
        Console.Out.WriteLine(string.Create(c, $"stage lights in the wide statue view: {withMs:F2} ms with them, {withoutMs:F2} ms without ({withMs - withoutMs:+0.00;-0.00} ms; medians of {frames} alternate frames each); {stats.DrawCalls} draw calls, {stats.Transparent} transparent with them"));
    }

    /// <summary>The frames of a real ride, from the moment the bike is pushed until just before the crash.</summary>
    private static void BenchRide(WindowHost host, double emptyMs, CultureInfo c, Captures capture)
    {
        // A short warm-up (--frames) can end before the boot reaches the menu.
        for (int i = 0; i < 3000 && UIManager.Instance is not { currState: UIManager.UISTATE.MAINMENU }; i++)
        {
            host.Run(1);
        }
        if (GameManager.Instance is not GameManager gm || UIManager.Instance is not { currState: UIManager.UISTATE.MAINMENU, uiMainMenu: MainMenu menu })
        {
            Console.Error.WriteLine("riding frame: not measured, the game did not reach its main menu");
            return;
        }
        // Through the Play button, as a player starts: the menu leaves and the riding screen's widgets are what is drawn.
        menu.Play();
        for (int i = 0; i < 600 && !gm.isPlaying; i++)
        {
            host.Run(1);
        }
        // The way to the statue, for where the captures fall: measured here, since the 20 frames
        // below may cover much of a ride on a slow machine.
        float start = BikeToStatue(gm);
        // Let the push reach steady riding, then measure until the bike nears the statue.
        host.Run(20);
        var times = new List<double>();
        host.StartRecordingFrameTimes(2000);
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        long mainAllocated = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        long triangles = 0;
        const float end = 35f;
        int captured = 0;
        while (gm.isPlaying && gm.recorder.dist > end && frames < 2000)
        {
            float along = start > end ? (start - BikeToStatue(gm)) / (start - end) : 1f;
            if (capture.On && captured < Captures.RideFrames && along >= (captured + 1f) / (Captures.RideFrames + 1))
            {
                captured++;
                capture.Next(string.Create(c, $"ride-{captured}"));
            }
            else
            {
                host.Run(1);
            }
            frames++;
            triangles += host.LastFrameStats.Triangles;
        }
        mainAllocated = GC.GetAllocatedBytesForCurrentThread() - mainAllocated;
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        var ride = host.FrameTimes.ToArray();
        if (ride.Length == 0)
        {
            return;
        }
        double rideMs = Percentile(ride, 0.5) * 1000;
        var stats = host.LastFrameStats;
        Console.Out.WriteLine(string.Create(c, $"riding frame: {rideMs:F2} ms over {ride.Length} frames (90% {Percentile(ride, 0.9) * 1000:F2}), {rideMs / emptyMs:F1}x the empty frame; {stats.DrawCalls} draw calls ({stats.Transparent} transparent), {(double)triangles / Math.Max(1, frames):F0} triangles a frame on average; {(double)allocated / Math.Max(1, frames):F0} bytes allocated per frame on all threads, {mainAllocated} bytes on the main thread in all"));
        PrintDrawing("riding frame", host, 0, ride.Length, c);
    }

    private static float BikeToStatue(GameManager gm) =>
        gm.tuyul?.rbBike is { } bike && gm.target != null ? Vector3.Distance(bike.SceneObject.Transform.Position, gm.target.Transform.Position) : 0f;

    /// <summary>The second and a half after the crash: the flash, the shake and the chunks' dust and debris at their thickest.</summary>
    private static void BenchCrash(WindowHost host, double emptyMs, CultureInfo c, Captures capture)
    {
        if (GameManager.Instance is not GameManager gm)
        {
            return;
        }
        for (int i = 0; i < 2000 && gm.isPlaying; i++)
        {
            host.Run(1);
        }
        if (gm.isPlaying)
        {
            return;
        }
        const int frames = 45;
        host.StartRecordingFrameTimes(frames);
        int drawCalls = 0;
        long triangles = 0, most = 0;
        var impact = ResourcesManager.Instance?.impact;
        var flashFrames = new List<double>(frames);
        int flashFrom = 0;
        bool captured = false;
        float peak = 0f;
        for (int i = 0; i < frames; i++)
        {
            // Halfway through the flash (it fades as the square of the time left, so to a quarter), with dust
            // in the air: the middle of the frames the flash figure below takes its median of.
            float alpha = impact?.FlashAlpha ?? 0f;
            peak = Math.Max(peak, alpha);
            if (capture.On && !captured && alpha > 0f && alpha <= peak / 4 && impact!.dust is { ParticleCount: > 0 })
            {
                capture.Next("crash");
                captured = true;
            }
            else
            {
                host.Run(1);
            }
            if (impact != null && impact.FlashAlpha > 0f)
            {
                if (flashFrames.Count == 0)
                {
                    flashFrom = host.FrameTimes.Count - 1;
                }
                flashFrames.Add(host.FrameTimes[^1]);
            }
            var stats = host.LastFrameStats;
            drawCalls = Math.Max(drawCalls, stats.DrawCalls);
            triangles += stats.Triangles;
            most = Math.Max(most, stats.Triangles);
        }
        var times = host.FrameTimes.ToArray();
        if (times.Length == 0)
        {
            return;
        }
        double ms = Percentile(times, 0.5) * 1000;
        Console.Out.WriteLine(string.Create(c, $"crash frames: {ms:F2} ms over {times.Length} frames (90% {Percentile(times, 0.9) * 1000:F2}), {ms / emptyMs:F1}x the empty frame; at most {drawCalls} draw calls, {(double)triangles / frames:F0} triangles a frame on average, {most} at most"));
        if (flashFrames.Count > 0)
        {
            double flashMs = Percentile([.. flashFrames], 0.5) * 1000;
            Console.Out.WriteLine(string.Create(c, $"crash flash frames: {flashMs:F2} ms over the {flashFrames.Count} frames the flash shows, {flashMs / emptyMs:F1}x the empty frame"));
            PrintDrawing("crash flash frames", host, flashFrom, flashFrames.Count, c);
        }
    }

    /// <summary>The result screen the ride ends on (the win screen after its replay, or the lose screen), once its coins have settled.</summary>
    private static void BenchResultScreen(WindowHost host, int frames, double emptyMs, CultureInfo c)
    {
        static bool OnResult() => UIManager.Instance?.currState is UIManager.UISTATE.WIN or UIManager.UISTATE.LOSE;
        for (int i = 0; i < 3000 && !OnResult(); i++)
        {
            host.Run(1);
        }
        if (!OnResult())
        {
            return;
        }
        host.Run(90);
        host.StartRecordingFrameTimes(frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        host.Run(frames);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var times = host.FrameTimes.ToArray();
        double ms = Percentile(times, 0.5) * 1000;
        var stats = host.LastFrameStats;
        string name = UIManager.Instance!.currState == UIManager.UISTATE.WIN ? "win" : "lose";
        Console.Out.WriteLine(string.Create(c, $"{name} screen frame: {ms:F2} ms (10% {Percentile(times, 0.1) * 1000:F2}, 90% {Percentile(times, 0.9) * 1000:F2}), {ms / emptyMs:F1}x the empty frame; {stats.DrawCalls} draw calls, {stats.Triangles} triangles, {stats.WidgetImages} widget images, {(double)allocated / frames:F0} bytes allocated per frame"));
    }

    /// <summary>
    /// The drawing of recorded frames [from, from + count): each frame's time less its update's (game
    /// logic, physics, animation), what a program that only draws the same frame would take.
    /// </summary>
    private static void PrintDrawing(string name, WindowHost host, int from, int count, CultureInfo c)
    {
        count = Math.Min(count, host.FrameTimes.Count - from);
        if (count <= 0)
        {
            return;
        }
        var drawing = new double[count];
        var update = new double[count];
        for (int i = 0; i < count; i++)
        {
            update[i] = host.UpdateTimes[from + i];
            drawing[i] = host.FrameTimes[from + i] - update[i];
        }
        Console.Out.WriteLine(string.Create(c, $"{name} drawing: {Percentile(drawing, 0.5) * 1000:F2} ms, the frame less its update ({Percentile(update, 0.5) * 1000:F2} ms: game logic, physics, animation)"));
    }

    /// <summary>The value below which a fraction of the values lie (0.5: the median), interpolated between neighbours.</summary>
    private static double Percentile(double[] values, double fraction)
    {
        if (values.Length == 0)
        {
            return double.NaN;
        }
        var sorted = values.Order().ToArray();
        double at = fraction * (sorted.Length - 1);
        int low = (int)Math.Floor(at);
        int high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }
}
