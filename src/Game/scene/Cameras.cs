/// <summary>The chase camera's rig animations and the replay cameras with their shake animations.</summary>
public static partial class GameScene
{
    /// <summary>
    /// The chase camera's own turn under the rig: with the rig turned 116.4° it looks along the
    /// track a little down; with the rig level (the menu view) it looks at the rider from its front.
    /// </summary>
    public static readonly Vector3 CHASE_CAMERA_ANGLES = new(14f, -116.425f, 0f);

    /// <summary>Replay cameras 0 to 3: front, right side, left side and the wide frenzy view of the statue.</summary>
    private static readonly (Vector3 Position, Vector3 LookAt)[] REPLAY_VIEWS =
    [
        (new Vector3(1.5f, 2.2f, 60f), new Vector3(0f, 2f, 44f)),
        (new Vector3(13f, 3.2f, 45f), new Vector3(0f, 2.2f, 48f)),
        (new Vector3(-12f, 5f, 38f), new Vector3(0f, 2.5f, 50f)),
        (new Vector3(9f, 9f, 26f), new Vector3(0f, 3f, 50f)),
    ];

    private static readonly string[] SHAKE_STATES = ["Smash", "SmashSide", "SmashSide1", "UltiSmash"];

    /// <summary>Cameras 0 to 3, switched off until a replay needs them; they draw above the chase camera.</summary>
    private static List<Camera> BuildReplayCameras(Camera chaseCamera)
    {
        var cameras = new List<Camera>();
        for (int i = 0; i < REPLAY_VIEWS.Length; i++)
        {
            var (position, lookAt) = REPLAY_VIEWS[i];
            var holder = new SceneObject("ReplayCamera" + i);
            holder.Transform.Position = position;
            holder.Transform.LookAt(lookAt);
            // The camera sits on a lens under a still holder, so that a shake moves the lens only.
            var lens = new SceneObject("Lens");
            lens.Transform.SetParent(holder.Transform, worldPositionStays: false);
            var camera = lens.AddComponent<Camera>();
            camera.Depth = 1f + i;
            camera.FieldOfView = i == 3 ? 55f : 50f;
            camera.Background = chaseCamera.Background;
            var anim = holder.AddComponent<Animator>();
            anim.Controller = CameraAnimations.Replay(SHAKE_STATES[i]);
            lens.SetActive(false);
            cameras.Add(camera);
        }
        return cameras;
    }
}

/// <summary>Camera animations: the rig's states and the replay cameras' shakes (written in code).</summary>
public static class CameraAnimations
{
    /// <summary>The rig's controller: its idle state, and a slow push in behind the rider.</summary>
    public static readonly AnimatorController Rig = new AnimatorController("CameraRig")
        .State("New State", new AnimationClip("New State", 0f))
        .State("CameraTuyul", new AnimationClip("CameraTuyul", 0.7f)
            .Rotation("", new Key<Vector3>(0f, Vector3.Zero), new Key<Vector3>(0.7f, new Vector3(0f, 116.425f, 0f), Ease.OutQuad)));

    private static readonly Dictionary<string, AnimatorController> Replays = [];

    /// <summary>A replay camera's controller: still by default, and a short, sharp shake of its lens.</summary>
    public static AnimatorController Replay(string shake)
    {
        lock (Replays)
        {
            if (!Replays.TryGetValue(shake, out var controller))
            {
                float strength = shake == "UltiSmash" ? 0.6f : 0.35f;
                var keys = new List<Key<Vector3>> { new(0f, Vector3.Zero) };
                var random = new Random(shake.Length * 7919);
                for (int k = 1; k <= 8; k++)
                {
                    float fade = 1f - k / 9f;
                    var jolt = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, 0f) * 2f * strength * fade;
                    keys.Add(new Key<Vector3>(k * 0.05f, jolt));
                }
                keys.Add(new Key<Vector3>(0.45f, Vector3.Zero));
                controller = new AnimatorController("Replay" + shake)
                    .State("Idle", new AnimationClip("Idle", 0f))
                    .State(shake, new AnimationClip(shake, 0.45f).Position("Lens", [.. keys]))
                    .TransitionAtEnd(shake, "Idle");
                Replays[shake] = controller;
            }
            return controller;
        }
    }
}
