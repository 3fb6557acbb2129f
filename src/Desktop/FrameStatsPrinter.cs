using System.Globalization;
using Engine;

namespace Desktop;

/// <summary>
/// Prints what the window drew every N frames, so that a long run shows whether draw calls or
/// GPU meshes creep up (a mesh made anew each frame and never freed would).
/// </summary>
internal sealed class FrameStatsPrinter : Component
{
    private WindowHost? host;
    private long every;

    public static void Attach(WindowHost host, long every)
    {
        var printer = new SceneObject("Frame stats").AddComponent<FrameStatsPrinter>();
        printer.host = host;
        printer.every = every;
        SceneObject.DontDestroyOnLoad(printer.SceneObject);
    }

    protected override void Update()
    {
        // The frame count before this frame's drawing: the stats are those of the frame just shown.
        long frame = Time.FrameCount;
        if (host == null || frame == 0 || frame % every != 0)
        {
            return;
        }
        var s = host.LastFrameStats;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame {frame}: {s.DrawCalls} draw calls, {s.Transparent} transparent, {s.MeshesOnGpu} meshes on the GPU, {s.LabelsComposed} texts composed"));
    }
}
