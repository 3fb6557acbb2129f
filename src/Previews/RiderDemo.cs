/*
 * Builds the scenes that show the rider rig, and drives the ones that move. Build sets the light,
 * fog and camera for each mode, then branches: the faces and frenzy modes place their models and a
 * fixed camera and return, while the others get one rig with a DemoRide on it. DemoRide plays the
 * riding animations in Start, rolls the bike and triggers the crash in Update, and places the
 * camera in LateUpdate. It depends on Build having handed it the rig before Start runs.
 */
using System.Numerics;
using Engine;

namespace Previews;

/// <summary>
/// Preview scenes of the rider rig on the track: riding along, a crash with the
/// normal kick, the flying kick, the three frenzy poses with their effects, and all eleven faces.
/// For looking at the models; the game builds its own stage.
/// </summary>
internal static class RiderDemo
{
    /// <summary>
    /// Also the accepted values of --mode. Build and DemoRide compare these strings directly, and a
    /// name they do not test for would behave like "crash".
    /// </summary>
    public static readonly string[] Modes = ["ride", "crash", "fly", "frenzy", "faces"];

    public static void Build(string mode)
    {
        RenderSettings.Ambient = new Color(0.42f, 0.45f, 0.55f);
        RenderSettings.FogColor = new Color(0.78f, 0.86f, 0.95f);
        RenderSettings.FogStart = 35f;
        RenderSettings.FogEnd = 170f;
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(40f, 55f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 0.95f;
        new SceneObject("Back quits").AddComponent<QuitOnBack>();

        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.Near = 0.1f;
        camera.Far = 400f;
        camera.Background = new Color(0.52f, 0.74f, 0.96f);

        // Returns before the track is built, so the heads stand against the plain background.
        if (mode == "faces")
        {
            Faces(cameraObject);
            return;
        }
        TrackBuilder.Build(30f);
        if (mode == "frenzy")
        {
            Frenzies(cameraObject);
            return;
        }
        // Both callbacks do nothing, as no game is listening to this rig.
        var rig = RiderRig.Build(new RiderHooks(_ => { }, _ => { }));
        // A ride starts at z -8 and keeps rolling towards +z; the crash modes start at 36 and
        // cover only about 2.4 units (4 a second for 0.6 seconds) before the crash.
        rig.root.Transform.Position = new Vector3(0f, 0f, mode == "ride" ? -8f : 36f);
        var cameraman = CameramanRig.Build();
        // Without keeping its world position, the cameraman takes its place relative to the rig's
        // mounting point and rides along.
        cameraman.root.Transform.SetParent(rig.cameramanPoint.Transform, worldPositionStays: false);
        var drive = rig.root.AddComponent<DemoRide>();
        drive.Rig = rig;
        drive.Mode = mode;
        drive.Camera = cameraObject.Transform;
        drive.Cameraman = cameraman;
    }

    /// <summary>Eleven heads in a grid, each wearing one face, looking at the camera.</summary>
    private static void Faces(SceneObject cameraObject)
    {
        cameraObject.Transform.Position = new Vector3(0f, 0f, -4.6f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        // Replaces the sky colour set in Build, which must already have added the Camera
        // component.
        cameraObject.GetComponent<Camera>()!.Background = new Color(0.9f, 0.86f, 0.96f);
        var (mesh, starts) = RiderModel.Head();
        var skin = new Material("TuyulSkin", Color.White);
        var detail = new Material("TuyulDetail", Color.White);
        var ink = new Material("FaceInk", Color.White);
        var faces = RiderFaces.Materials();
        for (int i = 0; i < faces.Length; i++)
        {
            var head = new SceneObject(faces[i].Name);
            // Three to a row, filled from positive x and from the top: face 0 is at (0.82, 1.4),
            // and face 10, in the fourth row's middle column, at (0, -1.36).
            head.Transform.Position = new Vector3(((i % 3) - 1) * -0.82f, 1.4f - (i / 3) * 0.92f, 0f);
            // Turned a little so the plate reads as a raised disc, not a flat sticker.
            head.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + 0.25f);
            var r = head.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            // Materials go by sub-mesh order, so the face must stay third.
            r.Materials = [skin, detail, faces[i]];
            r.SubMeshStarts = starts;
            var expression = new SceneObject("Expression");
            // A child of the head, so the drawn expression shares its turn.
            expression.Transform.SetParent(head.Transform, worldPositionStays: false);
            var e = expression.AddComponent<MeshRenderer>();
            e.Mesh = RiderFaces.Expression(faces[i].Name);
            e.Material = ink;
        }
    }

    /// <summary>The three frenzy poses side by side, each with its effect playing.</summary>
    private static void Frenzies(SceneObject cameraObject)
    {
        for (int kind = 1; kind <= 3; kind++)
        {
            var rig = RiderRig.Build(new RiderHooks(_ => { }, _ => { }));
            // Kind 1 stands at (1.5, 1.3, -1.2), kind 2 at the origin and kind 3 at (-1.5, 0,
            // 1.2); only the first is raised off the ground.
            rig.root.Transform.Position = new Vector3((kind - 2) * -1.5f, kind == 1 ? 1.3f : 0f, (kind - 2) * 1.2f);
            // The same number picks the pose, the effect and the face, so the three stay matched;
            // the face's default arm is kind 3.
            rig.animator.SetInteger(RiderAnimations.DO_FRENZY, kind);
            rig.Frenzy(kind).SetActive(true);
            rig.faceDisplay.Show(rig.FaceMaterial(kind switch { 1 => RiderFaces.COOL, 2 => RiderFaces.ANGRY, _ => RiderFaces.BIG_SMILE }));
        }
        cameraObject.Transform.Position = new Vector3(-3.6f, 2.4f, 6.4f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1f, 0f));
    }
}

/// <summary>Drives a demo: rolls the bike, turns the wheels, follows with the camera, crashes on cue.</summary>
internal sealed class DemoRide : Component
{
    public RiderRig? Rig { get; set; }

    public string Mode { get; set; } = "ride";

    public Transform? Camera { get; set; }

    public CameramanRig? Cameraman { get; set; }

    private float time;
    /// <summary>
    /// Goes from false to true once; it stops the driving code and switches the camera to its
    /// after-crash view.
    /// </summary>
    private bool crashed;
    /// <summary>
    /// The smoothed point the camera looks at, used only after the crash.
    /// </summary>
    private Vector3 cameraAt;

    protected override void Start()
    {
        var rig = Rig!;
        rig.animator.Play(RiderAnimations.RIDE);
        rig.bikeAnimator.Play(RiderAnimations.RIDE);
        foreach (var s in rig.smoke)
        {
            s.Play();
        }
        if (Mode == "ride")
        {
            foreach (var s in rig.speedLines)
            {
                s.Play();
            }
        }
    }

    protected override void Update()
    {
        var rig = Rig!;
        time += Time.DeltaTime;
        float speed = crashed ? 0f : (Mode == "ride" ? 7f : 4f);
        if (!crashed)
        {
            // Only the forward speed is forced; keeping Y leaves falling and bouncing to the
            // physics.
            rig.bikeRigidbody.Velocity = new Vector3(0f, rig.bikeRigidbody.Velocity.Y, speed);
            foreach (var wheel in rig.wheels)
            {
                // Rolling without slipping: the distance covered this frame divided by the wheel's
                // radius is the angle in radians.
                wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, speed / RiderGeometry.WHEEL_RADIUS * Time.DeltaTime) * wheel.Transform.LocalRotation;
            }
        }
        if (Mode != "ride" && !crashed && time > 0.6f)
        {
            crashed = true;
            // Applied equally upwards and forwards below, so both kicks aim 45 degrees up and
            // differ only in strength.
            float kick = Mode == "fly" ? 20000f : 5000f;
            rig.bikeRigidbody.Velocity = Vector3.Zero;
            rig.root.Transform.SetParent(null);
            // Detached with its world position kept, so the body starts its fall from where it
            // sat.
            rig.body.Transform.SetParent(null, worldPositionStays: true);
            Cameraman?.root.SetActive(false);
            rig.ReleaseRagdoll(new Vector3(0f, kick, kick));
            rig.BreakBike();
            foreach (var s in rig.smoke)
            {
                s.Stop();
            }
            foreach (var s in rig.stars)
            {
                s.Play();
            }
            rig.faceDisplay.Show(rig.FaceMaterial(Mode == "fly" ? RiderFaces.SHOCKED : RiderFaces.CRY));
            // Starts the smoothing at the rider; otherwise the view would sweep in from the
            // world's origin.
            cameraAt = rig.pelvis.Transform.Position;
        }
    }

    protected override void LateUpdate()
    {
        var rig = Rig!;
        if (Camera == null)
        {
            return;
        }
        if (!crashed)
        {
            var at = rig.bike.Transform.Position + new Vector3(0f, 0.6f, 0f);
            Camera.Position = at + new Vector3(2.6f, 1.5f, 2.4f);
            Camera.LookAt(at + new Vector3(0f, 0f, 0.3f));
            return;
        }
        // After the crash: keep the limp rider (and, after the normal kick, the broken bike) in view from the side.
        var target = Mode == "fly" ? rig.pelvis.Transform.Position : (rig.pelvis.Transform.Position + rig.bike.Transform.Position) * 0.5f;
        // Closes 15% of the remaining gap per frame, leaving about a fifth of it after ten frames,
        // so the tumbling does not shake the view.
        cameraAt = Vector3.Lerp(cameraAt, target, 0.15f);
        float back = Mode == "fly" ? 14f : 9f;
        // The offset from the followed point is (11.2, 5.9, -2.8) for the flying kick and (7.2,
        // 4.15, -1.8) for the normal one.
        Camera.Position = cameraAt + new Vector3(back * 0.8f, back * 0.35f + 1f, -back * 0.2f);
        Camera.LookAt(cameraAt);
    }
}
