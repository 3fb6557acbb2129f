using static RiderGeometry;

/// <summary>
/// The rider's animator controllers, keyframed in code. The body's clips move only the parts
/// under the body object (its own rest pose, (0, 0.2, 0) at scale 0.7, is never written), and
/// every clip writes every part, so no state leaves a limb where another put it. Feet follow
/// the pedals and hands the grips by solving the two-bone reach at build time.
/// </summary>
public static class RiderAnimations
{
    public const string IDLE = "Idle";
    public const string RIDE = "Ride";
    public const string PLAY = "Play";
    public const string FRENZY_1 = "Frenzy1";
    public const string FRENZY_2 = "Frenzy2";
    public const string FRENZY_3 = "Frenzy3";

    /// <summary>The integer the game sets (0 at rest): 1, 2 or 3 switches to that frenzy pose.</summary>
    public const string DO_FRENZY = "DoFrenzy";

    /// <summary>One turn of the pedals in the ride loops (the bike's and the body's stay in step).</summary>
    public const float PEDAL_TURN = 0.6f;

    public const float PLAY_LENGTH = 1.3f;
    public const float CAMERA_READY_AT = 0.4f;
    public const float PLAY_AT = 1.0f;

    public const string BELLY = "Belly";
    public const string HEAD = "Belly/Head";

    public static string UpperArm(int side) => $"Belly/ArmUpper{Side(side)}";

    public static string LowerArm(int side) => $"{UpperArm(side)}/ArmLower{Side(side)}";

    public static string Thigh(int side) => $"Belly/LegUpper{Side(side)}";

    public static string Shin(int side) => $"{Thigh(side)}/LegLower{Side(side)}";

    /// <summary>"L" for the +x side, "R" for −x.</summary>
    public static string Side(int side) => side > 0 ? "L" : "R";

    private const float RIDE_LEAN = 14f;
    private const float IDLE_LEAN = 4f;

    public static AnimatorController Body(RiderHooks hooks)
    {
        var c = new AnimatorController("Tuyul body");
        c.State(IDLE, Idle());
        c.State(RIDE, Ride());
        c.State(PLAY, Play(hooks));
        c.State(FRENZY_1, Frenzy1());
        c.State(FRENZY_2, Frenzy2());
        c.State(FRENZY_3, Frenzy3());
        c.DefaultState = IDLE;
        for (int n = 1; n <= 3; n++)
        {
            int kind = n;
            c.Transition(null, $"Frenzy{kind}", a => a.GetInteger(DO_FRENZY) == kind);
        }
        return c;
    }

    public static AnimatorController Bike()
    {
        var c = new AnimatorController("Tuyul bike");
        c.State(IDLE, new AnimationClip(IDLE, 0f).Rotation("Crank", new Key<Vector3>(0f, Vector3.Zero)));
        var ride = new AnimationClip(RIDE, PEDAL_TURN, loop: true);
        var crank = new Key<Vector3>[5];
        for (int i = 0; i <= 4; i++)
        {
            crank[i] = new Key<Vector3>(PEDAL_TURN * i / 4, new Vector3(90f * i, 0f, 0f));
        }
        ride.Rotation("Crank", crank);
        c.State(RIDE, ride);
        c.DefaultState = IDLE;
        return c;
    }

    // ---- Poses --------------------------------------------------------------------------------------

    /// <summary>Local rotations (Euler degrees) of every part and the belly's offset.</summary>
    private sealed class Pose
    {
        public Vector3 BellyOffset;
        public Dictionary<string, Vector3> Turns { get; } = new(StringComparer.Ordinal);

        public Pose Set(string path, Vector3 degrees)
        {
            Turns[path] = degrees;
            return this;
        }

        public Pose Copy()
        {
            var p = new Pose { BellyOffset = BellyOffset };
            foreach (var (k, v) in Turns)
            {
                p.Turns[k] = v;
            }
            return p;
        }
    }

    private static readonly string[] Parts =
        [BELLY, HEAD, UpperArm(1), LowerArm(1), UpperArm(-1), LowerArm(-1), Thigh(1), Shin(1), Thigh(-1), Shin(-1)];

    /// <summary>A clip through the poses at the given times, writing every part.</summary>
    private static AnimationClip Clip(string name, float length, bool loop, Ease ease, params (float Time, Pose Pose)[] keys)
    {
        var clip = new AnimationClip(name, length, loop);
        clip.Position(BELLY, keys.Select(k => new Key<Vector3>(k.Time, k.Pose.BellyOffset, ease)).ToArray());
        foreach (var part in Parts)
        {
            // Euler keys blend component by component: keep each near the previous key's angle so none takes the long way round.
            var list = new List<Key<Vector3>>();
            Vector3? previous = null;
            foreach (var (time, pose) in keys)
            {
                var v = pose.Turns.TryGetValue(part, out var t) ? t : Vector3.Zero;
                if (previous is { } p)
                {
                    v = new Vector3(Near(v.X, p.X), Near(v.Y, p.Y), Near(v.Z, p.Z));
                }
                list.Add(new Key<Vector3>(time, v, ease));
                previous = v;
            }
            clip.Rotation(part, [.. list]);
        }
        return clip;
    }

    private static float Near(float angle, float reference)
    {
        while (angle - reference > 180f)
        {
            angle -= 360f;
        }
        while (angle - reference < -180f)
        {
            angle += 360f;
        }
        return angle;
    }

    /// <summary>Seated with hands on the grips and feet on the pedals at a crank angle.</summary>
    private static Pose Seated(float lean, float crankDegrees)
    {
        var pose = new Pose();
        pose.Set(BELLY, new Vector3(lean, 0f, 0f));
        pose.Set(HEAD, new Vector3(-lean * 0.8f, 0f, 0f));
        var bellyTurn = ModelKit.AboutX(lean);
        foreach (int side in (ReadOnlySpan<int>)[1, -1])
        {
            // Legs: hip to ankle over the pedal, the knee forward.
            var hip = Vector3.Transform(new Vector3(side * Hip.X, Hip.Y, Hip.Z), bellyTurn);
            float crank = (crankDegrees + (side > 0 ? 180f : 0f)) * Euler.Deg2Rad;
            var pedal = Crank + new Vector3(side * PEDAL_X, -MathF.Cos(crank) * CRANK_LENGTH, -MathF.Sin(crank) * CRANK_LENGTH);
            var ankle = BikeToBody(pedal) + new Vector3(0f, 0.085f, -0.04f);
            var (thigh, shin) = SolvePlanar(hip, ankle, THIGH, SHIN);
            pose.Set(Thigh(side), new Vector3(thigh - lean, 0f, 0f));
            pose.Set(Shin(side), new Vector3(shin - thigh, 0f, 0f));

            // Arms: shoulder to the wrist over the grip, the elbow out and back.
            var shoulder = Vector3.Transform(new Vector3(side * Shoulder.X, Shoulder.Y, Shoulder.Z), bellyTurn);
            var wrist = BikeToBody(new Vector3(side * GRIP_X, Grip.Y, Grip.Z)) + new Vector3(0f, 0.045f, -0.02f);
            var (upper, lower) = SolveReach(shoulder, wrist, UPPER_ARM, LOWER_ARM, new Vector3(side * 1f, -0.3f, -0.6f));
            SetArm(pose, side, bellyTurn, upper, lower);
        }
        return pose;
    }

    /// <summary>Arms aimed along body-space directions (upper, lower).</summary>
    private static void SetArm(Pose pose, int side, Quaternion bellyTurn, Vector3 upperDirection, Vector3 lowerDirection)
    {
        var upperTurn = Rotations.FromTo(-Vector3.UnitY, Vector3.Normalize(upperDirection));
        var lowerTurn = Rotations.FromTo(-Vector3.UnitY, Vector3.Normalize(lowerDirection));
        var upperLocal = Quaternion.Conjugate(bellyTurn) * upperTurn;
        var lowerLocal = Quaternion.Conjugate(upperTurn) * lowerTurn;
        pose.Set(UpperArm(side), Signed(Euler.FromQuaternion(upperLocal)));
        pose.Set(LowerArm(side), Signed(Euler.FromQuaternion(lowerLocal)));
    }

    private static Vector3 Signed(Vector3 degrees) => new(Near(degrees.X, 0f), Near(degrees.Y, 0f), Near(degrees.Z, 0f));

    /// <summary>
    /// Two bones in the y–z plane from <paramref name="root"/> to <paramref name="target"/>, bending
    /// forward: the angles (degrees about x, from hanging straight down) of both bones in body space.
    /// </summary>
    private static (float First, float Second) SolvePlanar(Vector3 root, Vector3 target, float a, float b)
    {
        var v = target - root;
        float d = Math.Clamp(MathF.Sqrt(v.Y * v.Y + v.Z * v.Z), 0.05f, a + b - 0.001f);
        float toTarget = MathF.Atan2(-v.Z, -v.Y);
        float bend = MathF.Acos(Math.Clamp((a * a + d * d - b * b) / (2f * a * d), -1f, 1f));
        float first = toTarget - bend;
        var knee = new Vector2(-MathF.Cos(first), -MathF.Sin(first)) * a;
        var rest = new Vector2(v.Y, v.Z) - knee;
        float second = MathF.Atan2(-rest.Y, -rest.X);
        return (first * Euler.Rad2Deg, second * Euler.Rad2Deg);
    }

    /// <summary>Two bones in space, the middle joint toward <paramref name="pole"/>: both bones' directions.</summary>
    private static (Vector3 First, Vector3 Second) SolveReach(Vector3 root, Vector3 target, float a, float b, Vector3 pole)
    {
        var v = target - root;
        float d = Math.Clamp(v.Length(), 0.05f, a + b - 0.001f);
        var u = Vector3.Normalize(v);
        var across = pole - u * Vector3.Dot(pole, u);
        across = across.LengthSquared() > 1e-8f ? Vector3.Normalize(across) : Vector3.UnitX;
        float bend = MathF.Acos(Math.Clamp((a * a + d * d - b * b) / (2f * a * d), -1f, 1f));
        var first = u * MathF.Cos(bend) + across * MathF.Sin(bend);
        var elbow = root + first * a;
        return (first, Vector3.Normalize(root + u * d - elbow));
    }

    // ---- Clips -----------------------------------------------------------------------------------

    /// <summary>Sitting up on the saddle, breathing, looking about.</summary>
    private static AnimationClip Idle()
    {
        var a = Seated(IDLE_LEAN, 0f);
        // Breathing in: the belly rises and rocks back a little, the limbs keep their holds.
        var b = Seated(IDLE_LEAN - 3f, 0f);
        b.BellyOffset = new Vector3(0f, 0.015f, 0f);
        b.Set(HEAD, new Vector3(-IDLE_LEAN - 4f, 14f, 4f));
        var c = a.Copy();
        c.Set(HEAD, new Vector3(-IDLE_LEAN + 2f, -12f, -3f));
        return Clip(IDLE, 3f, true, Ease.InOutSine, (0f, a), (0.9f, b), (1.5f, a), (2.3f, c), (3f, a));
    }

    /// <summary>Pedalling: legs follow the pedals round, the head bobs from side to side.</summary>
    private static AnimationClip Ride()
    {
        const int steps = 8;
        var keys = new (float, Pose)[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            var pose = Seated(RIDE_LEAN, 360f * i / steps);
            float beat = MathF.Sin(i * MathF.Tau / steps * 2f);
            pose.BellyOffset = new Vector3(0f, 0.012f * MathF.Abs(beat), 0f);
            pose.Set(HEAD, new Vector3(-RIDE_LEAN * 0.8f - 3f * MathF.Abs(beat), 0f, 5f * MathF.Sin(i * MathF.Tau / steps)));
            pose.Set(BELLY, new Vector3(RIDE_LEAN, 0f, 2.5f * MathF.Sin(i * MathF.Tau / steps)));
            keys[i] = (PEDAL_TURN * i / steps, pose);
        }
        return Clip(RIDE, PEDAL_TURN, true, Ease.Linear, keys);
    }

    /// <summary>The start: a hop and a wave to the camera, then down over the bars, ready to go.</summary>
    private static AnimationClip Play(RiderHooks hooks)
    {
        var start = Seated(IDLE_LEAN, 0f);
        var bellyTurn = ModelKit.AboutX(IDLE_LEAN);
        Pose Wave(float swing, float hop)
        {
            var p = start.Copy();
            p.BellyOffset = new Vector3(0f, hop, 0f);
            p.Set(HEAD, new Vector3(-10f, -8f, 12f));
            // The −x arm goes up and waves; the other keeps the bars.
            SetArm(p, -1, bellyTurn, new Vector3(-0.55f, 0.8f, 0.2f), new Vector3(-0.15f + swing, 1f, 0.15f));
            return p;
        }
        var ready = Seated(RIDE_LEAN, 0f);
        var duck = Seated(RIDE_LEAN + 8f, 0f);
        duck.Set(HEAD, new Vector3(-RIDE_LEAN - 2f, 0f, 0f));
        var clip = Clip(PLAY, PLAY_LENGTH, false, Ease.InOutSine,
            (0f, start),
            (0.15f, Wave(-0.5f, 0.05f)),
            (0.3f, Wave(0.5f, 0.02f)),
            (0.45f, Wave(-0.5f, 0.04f)),
            (0.6f, Wave(0.4f, 0f)),
            (0.85f, duck),
            (1.1f, ready),
            (PLAY_LENGTH, ready));
        clip.Event(CAMERA_READY_AT, o => hooks.OnCameraReady(o));
        clip.Event(PLAY_AT, o => hooks.OnPlay(o));
        return clip;
    }

    /// <summary>Flying like a superhero: flat out, both fists forward, legs trailing.</summary>
    private static AnimationClip Frenzy1()
    {
        Pose Fly(float flutter, float rise)
        {
            var p = new Pose { BellyOffset = new Vector3(0f, rise, 0f) };
            p.Set(BELLY, new Vector3(72f, 0f, 0f));
            p.Set(HEAD, new Vector3(-55f, 0f, 0f));
            var turn = ModelKit.AboutX(72f);
            foreach (int side in (ReadOnlySpan<int>)[1, -1])
            {
                var forward = new Vector3(side * 0.18f, 0.25f, 1f);
                SetArm(p, side, turn, forward, forward);
                p.Set(Thigh(side), new Vector3(8f + side * flutter, 0f, side * -6f));
                p.Set(Shin(side), new Vector3(12f - side * flutter, 0f, 0f));
            }
            return p;
        }
        return Clip(FRENZY_1, 0.8f, true, Ease.InOutSine, (0f, Fly(6f, 0f)), (0.4f, Fly(-6f, 0.03f)), (0.8f, Fly(6f, 0f)));
    }

    /// <summary>Swollen and about to smash: both arms up, legs apart, shaking with power.</summary>
    private static AnimationClip Frenzy2()
    {
        Pose Smash(float shake)
        {
            var p = new Pose();
            p.Set(BELLY, new Vector3(-4f, 0f, shake));
            p.Set(HEAD, new Vector3(-14f, 0f, -shake));
            foreach (int side in (ReadOnlySpan<int>)[1, -1])
            {
                SetArm(p, side, ModelKit.AboutX(-4f), new Vector3(side * 0.45f, 1f, 0.12f), new Vector3(side * 0.15f, 1f, 0.35f));
                p.Set(Thigh(side), new Vector3(-25f, 0f, side * -28f));
                p.Set(Shin(side), new Vector3(35f, 0f, 0f));
            }
            return p;
        }
        return Clip(FRENZY_2, 0.3f, true, Ease.Linear, (0f, Smash(3f)), (0.15f, Smash(-3f)), (0.3f, Smash(3f)));
    }

    /// <summary>The glowing dash: crouched low over the bars, arms swept back, head down.</summary>
    private static AnimationClip Frenzy3()
    {
        Pose Dash(float bob)
        {
            var p = new Pose { BellyOffset = new Vector3(0f, bob, 0f) };
            p.Set(BELLY, new Vector3(42f, 0f, 0f));
            p.Set(HEAD, new Vector3(-32f, 0f, 0f));
            var turn = ModelKit.AboutX(42f);
            foreach (int side in (ReadOnlySpan<int>)[1, -1])
            {
                SetArm(p, side, turn, new Vector3(side * 0.35f, -0.55f, -0.8f), new Vector3(side * 0.2f, -0.3f, -1f));
                p.Set(Thigh(side), new Vector3(-75f, 0f, side * -8f));
                p.Set(Shin(side), new Vector3(105f, 0f, 0f));
            }
            return p;
        }
        return Clip(FRENZY_3, 0.5f, true, Ease.InOutSine, (0f, Dash(0f)), (0.25f, Dash(-0.02f)), (0.5f, Dash(0f)));
    }
}
