using System.Numerics;
using Engine;

namespace Previews;

/// <summary>
/// A lost run at a chosen damage percent, through the game's own loss path: the statue's toughness
/// set to 100 and the rider's Power to the percent less its Distance, then a run played from the
/// menu. Once the broken chunks have fallen, a picture from a fixed camera beside the road, the same
/// for every percent and stage; then the application quits.
/// </summary>
internal sealed class DamageShot : Component
{
    /// <summary>Where the picture is taken from, and what it looks at, beside the statue's front (statue at z = 50).</summary>
    private static readonly Vector3 Eye = new(-6.5f, 4.5f, 40.5f);
    private static readonly Vector3 Focus = new(0f, 2.6f, 50f);

    private WindowHost? host;
    private string path = "";
    private int percent;
    private int step;
    private double at;

    /// <summary>The percent option's value: a whole number a loss can show, 1 to 99.</summary>
    public static int Percent(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int p) && p is >= 1 and <= 99
            ? p
            : throw new UsageException($"--percent takes a whole number from 1 to 99, not '{text}'.");

    public static void Attach(WindowHost host, string path, int percent)
    {
        var shot = new SceneObject("Damage shot").AddComponent<DamageShot>();
        shot.host = host;
        shot.path = Path.GetFullPath(path);
        shot.percent = percent;
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        var ui = UIManager.Instance;
        if (gm == null || ui == null || host == null)
        {
            return;
        }
        double now = Time.RealtimeSinceStartup;
        switch (step)
        {
            case 0 when ui.currState == UIManager.UISTATE.MAINMENU && gm.target.Exists() && now > 2.0:
                gm.target!.toughness = 100;
                ui.uiMainMenu?.Play();
                step = 1;
                break;
            case 1 when gm.isPlaying:
                // Set once the run has its stats: the loss's percent is (Power + Distance) against the toughness.
                gm.tuyul.power = percent - gm.tuyul.distance;
                step = 2;
                break;
            case 2 when !gm.isPlaying:
                at = now + 1.5;
                step = 3;
                break;
            case 3 when now >= at:
                if (Camera.Main is Camera camera)
                {
                    // The game's camera scripts would move it on: hold it still for the picture.
                    foreach (var c in camera.SceneObject.GetComponents<Component>())
                    {
                        if (c is not Camera)
                        {
                            c.Enabled = false;
                        }
                    }
                    camera.Transform.Position = Eye;
                    camera.Transform.LookAt(Focus);
                }
                host.RequestScreenshot(path, host.FrameCount + 2);
                at = now + 0.5;
                step = 4;
                break;
            case 4 when now >= at:
                Application.Quit();
                break;
        }
    }
}
