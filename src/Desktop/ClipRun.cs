using System.Globalization;
using Engine;

namespace Desktop;

/// <summary>
/// With --autoplay 1 --save-clip DIR: once the stage's result screen takes input, opens the replay
/// viewer, saves the run's clip into DIR from the viewer's clip camera, prints where it went, how
/// long it is and its frame count, and quits. The autoplay leaves the result screen to it.
/// </summary>
internal sealed class ClipRun : Component
{
    /// <summary>The camera the clip is seen from: the side view, where the bike comes in and the statue breaks.</summary>
    public const int CLIP_CAMERA = 1;

    private string folder = "";
    private bool started;

    /// <summary>Why no clip was saved, or null.</summary>
    public static string? Fault { get; private set; }

    /// <summary>True once the clip is in its folder.</summary>
    public static bool Saved { get; private set; }

    /// <summary>True while a result screen is this run's to handle, not the autoplay's.</summary>
    public static bool HoldsResults { get; private set; }

    public static void Attach(string folder)
    {
        var run = new SceneObject("ClipRun").AddComponent<ClipRun>();
        run.folder = folder;
        Fault = null;
        Saved = false;
        HoldsResults = true;
    }

    protected override void OnDestroy() => HoldsResults = false;

    protected override void Update()
    {
        var viewer = ReplayViewer.Instance;
        if (started || viewer == null || !viewer.CanOpen)
        {
            return;
        }
        started = true;
        viewer.Open();
        viewer.SetCamera(CLIP_CAMERA);
        viewer.ClipEnded = Ended;
        if (!viewer.SaveClip(folder))
        {
            Fail(viewer.IsOpen ? "clip not saved: " + viewer.ClipFault : "the replay viewer did not open");
        }
    }

    private void Ended(ClipEncoder clip)
    {
        if (clip.Result != ClipEncoder.Outcome.SAVED)
        {
            Fail(clip.Result == ClipEncoder.Outcome.FAILED ? "clip not saved: " + clip.Failure : "clip not saved: cancelled");
            return;
        }
        Saved = true;
        var inv = CultureInfo.InvariantCulture;
        Log.Info($"clip: {clip.Mp4Path}");
        Log.Info($"clip: {clip.GifPath}");
        Log.Info(string.Create(inv, $"clip: {clip.Seconds:0.00} s, {clip.Frames} frames at {ClipEncoder.FPS} fps, {ClipEncoder.WIDTH}x{ClipEncoder.HEIGHT} (GIF {ClipEncoder.GIF_WIDTH}x{ClipEncoder.GIF_HEIGHT} at {ClipEncoder.GIF_FPS} fps)"));
        Application.Quit();
    }

    private static void Fail(string why)
    {
        Fault = why;
        Application.Quit();
    }
}
