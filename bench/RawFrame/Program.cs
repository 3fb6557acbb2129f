using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RawFrame;

// The floor of the game's frame: a bare Raylib-cs program that draws frames the game captured
// (src/Previews bench-frame --capture DIR) with the same meshes, shaders, uniforms and draw calls,
// unthrottled in a window of the game's size, and prints each frame's median time.
//
//   Tuyul.RawFrame draw FILE... [--frames N] [--warmup N] [--screenshot DIR]
//   Tuyul.RawFrame pair [--rounds N] [--frames N] [--previews DLL] [--keep DIR]
//       captures the frames, then per round times the game's ride and crash (bench-frame) and this
//       program on the captures, one process after the other, and prints the ratios to the target
var c = CultureInfo.InvariantCulture;
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: Tuyul.RawFrame draw FILE... [--frames N] [--warmup N] [--screenshot DIR]");
    Console.WriteLine("       Tuyul.RawFrame pair [--rounds N] [--frames N] [--previews PATH-TO-Tuyul.Previews.dll] [--keep DIR]");
    return 0;
}
try
{
    return args[0] switch
    {
        "draw" => Draw(args[1..]),
        "pair" => Pair.Run(args[1..]),
        _ => Usage($"unknown command '{args[0]}'"),
    };
}
catch (ArgumentException e)
{
    return Usage(e.Message);
}
catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException)
{
    Console.Error.WriteLine($"raw-frame: {e.Message}");
    return 1;
}

static int Usage(string problem)
{
    Console.Error.WriteLine($"raw-frame: {problem} (--help lists the commands)");
    return 2;
}

int Draw(string[] options)
{
    var files = new List<string>();
    int frames = 300, warmup = 100;
    string? screenshots = null;
    for (int i = 0; i < options.Length; i++)
    {
        switch (options[i])
        {
            case "--frames":
                frames = Options.Int(options, ref i, 1, 100_000);
                break;
            case "--warmup":
                warmup = Options.Int(options, ref i, 0, 100_000);
                break;
            case "--screenshot":
                screenshots = Options.Value(options, ref i);
                break;
            default:
                if (options[i].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ArgumentException($"unknown option '{options[i]}'");
                }
                files.Add(options[i]);
                break;
        }
    }
    if (files.Count == 0)
    {
        throw new ArgumentException("no capture files given");
    }
    var captures = files.Select(CaptureFile.Read).ToList();
    var first = captures[0];
    if (captures.Any(k => k.WindowWidth != first.WindowWidth || k.WindowHeight != first.WindowHeight))
    {
        throw new InvalidDataException("the captures were drawn in windows of different sizes");
    }
    // As the game opens its window: the same size, flags and log level, and no frame-rate limit.
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
    Raylib.InitWindow(first.WindowWidth, first.WindowHeight, "Tuyul raw frame");
    if (!Raylib.IsWindowReady())
    {
        throw new InvalidOperationException("The window could not be opened.");
    }
    Raylib.SetTargetFPS(0);
    if (Raylib.GetRenderWidth() != first.WindowWidth || Raylib.GetRenderHeight() != first.WindowHeight)
    {
        Console.Error.WriteLine($"raw-frame: the window is {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, the captures' {first.WindowWidth}x{first.WindowHeight}");
    }
    try
    {
        Console.WriteLine(string.Create(c, $"window {first.WindowWidth}x{first.WindowHeight}, median of {frames} frames after {warmup} to warm up"));
        var times = new double[frames];
        foreach (var capture in captures)
        {
            using var scene = new RawScene(capture);
            long last = Stopwatch.GetTimestamp();
            for (int i = -warmup; i < frames; i++)
            {
                Raylib.BeginDrawing();
                scene.Draw();
                Raylib.EndDrawing();
                long now = Stopwatch.GetTimestamp();
                if (i >= 0)
                {
                    times[i] = Stopwatch.GetElapsedTime(last, now).TotalSeconds;
                }
                last = now;
            }
            Array.Sort(times);
            double median = (times[(frames - 1) / 2] + times[frames / 2]) / 2 * 1000;
            Console.WriteLine(string.Create(c,
                $"{Path.GetFileName(capture.Path)}: {median:F2} ms (10% {times[frames / 10] * 1000:F2}, 90% {times[frames * 9 / 10] * 1000:F2}); {capture.Draws.Count} draw calls, {capture.Triangles} triangles, {capture.Quads.Count} widget quads"));
            if (screenshots != null)
            {
                Directory.CreateDirectory(screenshots);
                string path = Path.Combine(screenshots, Path.GetFileNameWithoutExtension(capture.Path) + ".png");
                Raylib.BeginDrawing();
                scene.Draw();
                // Read before the swap, as the game's screenshots are.
                var image = Raylib.LoadImageFromScreen();
                bool saved = Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
                Raylib.EndDrawing();
                Console.WriteLine(saved ? $"screenshot {path}" : $"raw-frame: could not write {path}");
            }
        }
    }
    finally
    {
        Raylib.CloseWindow();
    }
    return 0;
}
