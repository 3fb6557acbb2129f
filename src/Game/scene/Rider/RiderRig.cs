using static RiderGeometry;

/// <summary>What the rider's "Play" animation calls: the camera may take its place (about 0.4 s), then the run starts (about 1.0 s).</summary>
public sealed record RiderHooks(Action<SceneObject> OnCameraReady, Action<SceneObject> OnPlay);

/// <summary>
/// The Tuyul on its bicycle, built in code: the hierarchy, rigid bodies, ragdoll, materials, faces,
/// effects and animators, and a reference to every piece the game drives.
/// <para>
/// Hierarchy: Tuyul → Bike (rigid body) → Frame, Crank, WheelRear, WheelFront, four loose parts,
/// CameramanPoint, smoke, speed lines, trail, and Saddle point → Body (animator, scale 0.7) →
/// Belly → Head, arms, legs (ten ragdoll bodies), plus the three frenzy holders. The creature's
/// and the bike's meshes are drawn by two <see cref="PoseBatch"/>es under Tuyul, one draw call
/// each; the head draws itself (three materials, the face at index 2) with its expression.
/// </para>
/// <para>
/// Masses: each ragdoll part weighs <see cref="RAGDOLL_PART_MASS"/> kg, all the same, so a kick
/// given to every part moves them all alike and strains no joint: (0, 5000, 5000) is 4 m/s up and
/// forward (a hop of a few body lengths), (0, 20000, 20000) is 16 m/s (some fifty units over three
/// seconds). The bike weighs 1 kg, its loose parts a few hundred grams.
/// </para>
/// <para>
/// While riding nothing may press on the bike's own body: the ragdoll parts are frozen dynamic
/// bodies and the wheels and loose parts kinematic, all immovable, and an immovable body that
/// overlaps the bike — or lies ahead of it within one step — would shove it. So the bike's box is
/// slim, between the legs, the wheels' colliders come on only once the wheels are loose, and the tuyul box (enabled only for the smash and the dash, and then part of the bike's
/// body) is a trigger.
/// </para>
/// </summary>
public sealed record RiderRig
{
    public const float RAGDOLL_PART_MASS = 1500f;
    public const float BIKE_MASS = 1f;

    /// <summary>Fastest turn of a ragdoll part, rad/s (a common engine's default cap for any body).</summary>
    public const float RAGDOLL_MAX_SPIN = 7f;
    public const float WHEEL_MASS = 0.35f;

    /// <summary>The limbs' surface: more grip than the default (0.2), so a limb dropped in the pile stops turning.</summary>
    public static readonly PhysicsMaterial LimbMaterial = new() { Friction = 0.5f };
    public const float BIKE_PART_MASS = 0.25f;

    /// <summary>The size of the tuyul box in body space (the body's scale applies when it is enabled).</summary>
    public static readonly Vector3 TuyulBoxSize = new(2.2f, 2.4f, 3.2f);
    public static readonly Vector3 TuyulBoxCenter = new(0f, 0.3f, 0.6f);

    public required SceneObject root { get; init; }
    public required SceneObject bike { get; init; }
    public required Rigidbody bikeRigidbody { get; init; }
    public required BoxCollider bikeCollider { get; init; }
    public required Animator bikeAnimator { get; init; }
    public required SceneObject frame { get; init; }
    public required SceneObject crank { get; init; }

    /// <summary>Rear, then front; each turns about its own x axis (the game turns them).</summary>
    public required SceneObject[] wheels { get; init; }
    public required Rigidbody[] wheelRigidbodies { get; init; }

    /// <summary>Handlebar, seat, fork and chain guard: kinematic while riding, they fall apart when freed.</summary>
    public required Rigidbody[] bikeParts { get; init; }

    public required SceneObject saddlePoint { get; init; }
    public required SceneObject body { get; init; }
    public required Animator animator { get; init; }

    /// <summary>Belly, head, upper and lower arms, upper and lower legs: frozen while riding.</summary>
    public required Rigidbody[] ragdoll { get; init; }
    public required BallSocketJoint[] joints { get; init; }
    public required Rigidbody pelvis { get; init; }
    public required SceneObject head { get; init; }

    /// <summary>The head's renderer: skin, detail, and the face at index 2.</summary>
    public required MeshRenderer meshRenderer { get; init; }
    public required FaceDisplay faceDisplay { get; init; }
    public required Material skinMaterial { get; init; }

    /// <summary>The eleven faces, in <see cref="RiderFaces.Names"/> order.</summary>
    public required Material[] faceMaterials { get; init; }

    public required SceneObject cameramanPoint { get; init; }
    public required BoxCollider tuyulBoxCollider { get; init; }

    /// <summary>The two exhaust smoke systems behind the bike.</summary>
    public required ParticleSystem[] smoke { get; init; }
    public required ParticleSystem[] speedLines { get; init; }
    public required TrailRenderer trail { get; init; }

    /// <summary>Dizzy stars round the head after a lost crash: two circling, one burst.</summary>
    public required ParticleSystem[] stars { get; init; }

    public required SceneObject frenzyFly { get; init; }
    public required SceneObject frenzySwell { get; init; }
    public required SceneObject frenzyDash { get; init; }

    public required PoseBatch bodyMesh { get; init; }
    public required PoseBatch bikeMesh { get; init; }

    /// <summary>The frenzy holder for a kind: 1 flying, 2 swelling, 3 glowing dash (the "Frenzy1…3" states).</summary>
    public SceneObject Frenzy(int kind) => kind switch
    {
        1 => frenzyFly,
        2 => frenzySwell,
        3 => frenzyDash,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Frenzy kinds are 1 to 3."),
    };

    public Material FaceMaterial(string name) =>
        Array.Find(faceMaterials, m => m.Name == name) ?? throw new ArgumentException($"No face \"{name}\".", nameof(name));

    /// <summary>Lets the creature go limp: animator off, freezes off, gravity on, and the same impulse on every part.</summary>
    public void ReleaseRagdoll(Vector3 impulsePerPart)
    {
        animator.Enabled = false;
        foreach (var part in ragdoll)
        {
            part.Constraints = RigidbodyConstraints.None;
            part.UseGravity = true;
            part.AddForce(impulsePerPart, ForceMode.Impulse);
        }
    }

    /// <summary>Lets the bike fall apart: wheels and loose parts become dynamic under gravity.</summary>
    public void BreakBike()
    {
        foreach (var part in wheelRigidbodies.Concat(bikeParts))
        {
            part.IsKinematic = false;
            part.UseGravity = true;
        }
    }

    public static RiderRig Build(RiderHooks hooks)
    {
        var root = new SceneObject("Tuyul");

        // The frenzy whitens the skin through its snow value; the lit shader is told which value that is.
        var skin = new Material("TuyulSkin", Color.White) { WhitenProperty = Tuyul.SNOW };
        skin.SetFloat(Tuyul.SNOW, 0f);
        var detail = ModelKit.VertexColours("TuyulDetail");
        var ink = ModelKit.VertexColours("FaceInk");
        var paint = ModelKit.VertexColours("BikePaint");
        var faces = RiderFaces.Materials();

        // ---- Bike ----
        var bike = ModelKit.Child(root, "Bike", new Vector3(0f, RIDE_HEIGHT, 0f));
        var bikeBody = bike.AddComponent<Rigidbody>();
        bikeBody.Mass = BIKE_MASS;
        bikeBody.DetectionMode = CollisionDetectionMode.Continuous;
        // The game keeps its own speed limit: no damping eating into it.
        bikeBody.LinearDamping = 0f;
        bikeBody.AngularDamping = 0f;
        bikeBody.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        var bikeBox = bike.AddComponent<BoxCollider>();
        bikeBox.Size = BikeBoxSize;

        var bikeMeshObject = ModelKit.Child(root, "BikeMesh");
        var bikeMesh = bikeMeshObject.AddComponent<PoseBatch>();
        var bikeRenderer = ModelKit.Renderer(bikeMeshObject, bikeMesh.Mesh, paint);
        bikeRenderer.BlobShadow = true;
        bikeRenderer.BlobShadowRadius = 0.7f;

        var frame = ModelKit.Child(bike, "Frame");
        bikeMesh.Add(frame.Transform, RiderModel.Frame());
        var crank = ModelKit.Child(bike, "Crank", Crank);
        bikeMesh.Add(crank.Transform, RiderModel.Crankset());

        var wheelMesh = RiderModel.Wheel();
        var wheelHull = RiderModel.WheelHull();
        var wheels = new List<SceneObject>();
        var wheelBodies = new List<Rigidbody>();
        foreach (var (name, axle) in (ReadOnlySpan<(string, Vector3)>)[("WheelRear", RearAxle), ("WheelFront", FrontAxle)])
        {
            var wheel = ModelKit.Child(bike, name, axle);
            wheelBodies.Add(LooseBody(wheel, WHEEL_MASS));
            // The wheels lie inside the bike's box: their colliders wait until they come loose.
            var hull = wheel.AddComponent<ConvexHullCollider>();
            hull.Points = wheelHull;
            hull.Enabled = false;
            var loose = wheel.AddComponent<CollidersWhenLoose>();
            // Out past the bike's box (which stays upright) and over onto its side.
            loose.looseNudge = new Vector3(1.4f, 0.9f, name == "WheelRear" ? -0.4f : 0.9f);
            loose.looseSpin = new Vector3(0f, 0f, -5f);
            bikeMesh.Add(wheel.Transform, wheelMesh);
            wheels.Add(wheel);
        }

        var parts = new List<Rigidbody>();
        var handlebar = ModelKit.Child(bike, "Handlebar", HeadTubeTop);
        parts.Add(LooseBody(handlebar, BIKE_PART_MASS, new Vector3(0.5f, 0.8f, 0.4f)));
        Box(handlebar, BarCentre - HeadTubeTop, new Vector3(2f * GRIP_X + 0.1f, 0.05f, 0.1f));
        Box(handlebar, (BarCentre - HeadTubeTop) * 0.5f, new Vector3(0.04f, (BarCentre - HeadTubeTop).Y, 0.05f));
        bikeMesh.Add(handlebar.Transform, RiderModel.Handlebar());

        var seat = ModelKit.Child(bike, "Seat", Saddle);
        parts.Add(LooseBody(seat, BIKE_PART_MASS, new Vector3(-0.4f, 1f, -0.3f)));
        Box(seat, new Vector3(0f, -0.025f, 0f), new Vector3(0.17f, 0.05f, 0.25f));
        bikeMesh.Add(seat.Transform, RiderModel.Seat());

        // The fork object lies along the blades, so two slim boxes cover them without touching the wheel.
        var forkAxle = FrontAxle - HeadTubeBottom;
        var forkTurn = Rotations.FromTo(-Vector3.UnitY, Vector3.Normalize(forkAxle));
        var fork = ModelKit.Child(bike, "Fork", HeadTubeBottom);
        fork.Transform.LocalRotation = forkTurn;
        parts.Add(LooseBody(fork, BIKE_PART_MASS, new Vector3(-0.9f, 1.3f, -0.5f)));
        float blade = forkAxle.Length();
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Box(fork, new Vector3(side * FORK_X, -blade * 0.5f, 0f), new Vector3(0.02f, blade, 0.035f));
        }
        bikeMesh.Add(fork.Transform, Rebase(RiderModel.Fork(), Quaternion.Conjugate(forkTurn)));

        var guard = ModelKit.Child(bike, "ChainGuard", RiderModel.ChainGuardCentre);
        parts.Add(LooseBody(guard, BIKE_PART_MASS, new Vector3(0.8f, 0.5f, 0f)));
        Box(guard, Vector3.Zero, RiderModel.ChainGuardSize);
        bikeMesh.Add(guard.Transform, RiderModel.ChainGuard());

        var bikeAnimator = bike.AddComponent<Animator>();
        bikeAnimator.Controller = RiderAnimations.Bike();

        var cameramanPoint = ModelKit.Child(bike, "CameramanPoint", Rack + new Vector3(0f, 0.012f, -0.03f));

        var smoke = new[]
        {
            RiderEffects.ExhaustSmoke(bike, "Smoke L", new Vector3(0.07f, -0.12f, -0.78f)),
            RiderEffects.ExhaustSmoke(bike, "Smoke R", new Vector3(-0.07f, -0.12f, -0.78f)),
        };
        var speedLines = new[]
        {
            RiderEffects.SpeedLine(bike, "Speed lines L low", new Vector3(0.75f, 0.2f, 0.5f)),
            RiderEffects.SpeedLine(bike, "Speed lines R low", new Vector3(-0.75f, 0.2f, 0.5f)),
            RiderEffects.SpeedLine(bike, "Speed lines L high", new Vector3(0.55f, 1.2f, 0.3f)),
            RiderEffects.SpeedLine(bike, "Speed lines R high", new Vector3(-0.55f, 1.2f, 0.3f)),
        };
        var trail = RiderEffects.BikeTrail(bike, new Vector3(0f, -RIDE_HEIGHT + 0.03f, RearAxle.Z));

        // ---- Creature ----
        var saddlePoint = ModelKit.Child(bike, "Saddle point", Saddle);
        var body = ModelKit.Child(saddlePoint, "Body", BodyRestPosition);
        body.Transform.LocalScale = new Vector3(BODY_SCALE);
        var tuyulBox = body.AddComponent<BoxCollider>();
        tuyulBox.Size = TuyulBoxSize;
        tuyulBox.Center = TuyulBoxCenter;
        tuyulBox.IsTrigger = true;
        tuyulBox.Enabled = false;

        var bodyMeshObject = ModelKit.Child(root, "TuyulMesh");
        var bodyMesh = bodyMeshObject.AddComponent<PoseBatch>();
        var bodyRenderer = ModelKit.Renderer(bodyMeshObject, bodyMesh.Mesh, skin);
        bodyRenderer.BlobShadow = true;
        bodyRenderer.BlobShadowRadius = 0.45f;

        var ragdoll = new List<Rigidbody>();
        var joints = new List<BallSocketJoint>();

        var belly = ModelKit.Child(body, "Belly");
        var pelvis = RagdollBody(belly, ragdoll);
        belly.AddComponent<SphereCollider>().Radius = BELLY_RADIUS;
        bodyMesh.Add(belly.Transform, RiderModel.Belly());

        var head = ModelKit.Child(belly, "Head", HeadCentre);
        var headBody = RagdollBody(head, ragdoll);
        head.AddComponent<SphereCollider>().Radius = HEAD_RADIUS;
        joints.Add(Joints.BallSocket(headBody, pelvis, belly.Transform.TransformPoint(Neck)));

        var (headMesh, headStarts) = RiderModel.Head();
        var headRenderer = ModelKit.Renderer(head, headMesh, skin, detail, faces[Array.IndexOf(RiderFaces.Names, RiderFaces.REST)]);
        headRenderer.SubMeshStarts = headStarts;
        var faceDisplay = head.AddComponent<FaceDisplay>();
        faceDisplay.target = headRenderer;
        foreach (var name in RiderFaces.Names)
        {
            var expression = ModelKit.Child(head, name);
            ModelKit.Renderer(expression, RiderFaces.Expression(name), ink);
            faceDisplay.AddExpression(name, expression);
        }
        faceDisplay.Refresh();

        var upperArmMesh = RiderModel.UpperArm();
        var lowerArmMesh = RiderModel.LowerArm();
        var thighMesh = RiderModel.Thigh();
        var shinMesh = RiderModel.Shin();
        foreach (int side in (ReadOnlySpan<int>)[1, -1])
        {
            string s = RiderAnimations.Side(side);
            var upperArm = Limb(belly, pelvis, $"ArmUpper{s}", new Vector3(side * Shoulder.X, Shoulder.Y, Shoulder.Z), UPPER_ARM, 0.055f, upperArmMesh);
            Limb(upperArm.SceneObject, upperArm, $"ArmLower{s}", new Vector3(0f, -UPPER_ARM, 0f), LOWER_ARM + 0.07f, 0.055f, lowerArmMesh);
            var thigh = Limb(belly, pelvis, $"LegUpper{s}", new Vector3(side * Hip.X, Hip.Y, Hip.Z), THIGH, 0.066f, thighMesh);
            Limb(thigh.SceneObject, thigh, $"LegLower{s}", new Vector3(0f, -THIGH, 0f), SHIN, 0.058f, shinMesh);
        }

        Rigidbody Limb(SceneObject parent, Rigidbody parentBody, string name, Vector3 at, float length, float radius, Mesh mesh)
        {
            var limb = ModelKit.Child(parent, name, at);
            var rb = RagdollBody(limb, ragdoll);
            // A box, not a capsule: a capsule lying on the ground spins itself up about its length
            // (see CapsuleCollider), and a limb did so until the replay, 7 rad/s at the cap and 15-20
            // without, keeping the rider and the pile it touched awake; a box lies still. Its grip
            // is a hand's, not stone's, so a limb dropped turning stops.
            var box = limb.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f * radius, length + 2f * radius, 2f * radius);
            box.Center = new Vector3(0f, -length * 0.5f, 0f);
            box.Material = LimbMaterial;
            joints.Add(Joints.BallSocket(rb, parentBody, limb.Transform.Position));
            bodyMesh.Add(limb.Transform, mesh);
            return rb;
        }

        var (_, stars) = RiderEffects.HeadStars(head, new Vector3(0f, 0.42f, 0f));
        // The flight's effect rides on the belly: in that attack the ragdoll flies and the body object stays behind.
        var frenzyFly = RiderEffects.FrenzyFly(belly);
        var frenzySwell = RiderEffects.FrenzySwell(body);
        var frenzyDash = RiderEffects.FrenzyDash(body);

        var animator = body.AddComponent<Animator>();
        animator.Controller = RiderAnimations.Body(hooks);
        animator.SetInteger(RiderAnimations.DO_FRENZY, 0);

        bikeMesh.Rebuild();
        bodyMesh.Rebuild();

        return new RiderRig
        {
            root = root,
            bike = bike,
            bikeRigidbody = bikeBody,
            bikeCollider = bikeBox,
            bikeAnimator = bikeAnimator,
            frame = frame,
            crank = crank,
            wheels = [.. wheels],
            wheelRigidbodies = [.. wheelBodies],
            bikeParts = [.. parts],
            saddlePoint = saddlePoint,
            body = body,
            animator = animator,
            ragdoll = [.. ragdoll],
            joints = [.. joints],
            pelvis = pelvis,
            head = head,
            meshRenderer = headRenderer,
            faceDisplay = faceDisplay,
            skinMaterial = skin,
            faceMaterials = faces,
            cameramanPoint = cameramanPoint,
            tuyulBoxCollider = tuyulBox,
            smoke = smoke,
            speedLines = speedLines,
            trail = trail,
            stars = stars,
            frenzyFly = frenzyFly,
            frenzySwell = frenzySwell,
            frenzyDash = frenzyDash,
            bodyMesh = bodyMesh,
            bikeMesh = bikeMesh,
        };
    }

    /// <summary>A ragdoll part as it rides: dynamic but frozen in place without gravity, posed by the animator.</summary>
    private static Rigidbody RagdollBody(SceneObject part, List<Rigidbody> all)
    {
        var rb = part.AddComponent<Rigidbody>();
        rb.Mass = RAGDOLL_PART_MASS;
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        rb.DetectionMode = CollisionDetectionMode.Continuous;
        // Thrown, the parts tumble a turn or so a second; a blow from a chunk caught between others
        // can flick a thin limb far faster than a player would believe.
        rb.MaxAngularVelocity = RAGDOLL_MAX_SPIN;
        // At rest the way the statue's chunks are (StatuePrefabs), so a limp rider lying still sleeps
        // with the pile instead of keeping it awake.
        rb.SleepSpeed = StatuePrefabs.CHUNK_SLEEP_SPEED;
        rb.SleepAngularSpeed = StatuePrefabs.CHUNK_SLEEP_ANGULAR_SPEED;
        rb.SleepDelay = StatuePrefabs.CHUNK_SLEEP_DELAY;
        all.Add(rb);
        return rb;
    }

    /// <summary>A bike piece as it rides: kinematic, carried by the bike, without gravity until the game frees it.</summary>
    private static Rigidbody LooseBody(SceneObject part, float mass, Vector3? nudge = null)
    {
        var rb = part.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = true;
        rb.UseGravity = false;
        if (nudge is { } n)
        {
            // Pieces flung off a little way read as the bike coming apart, not just dropping.
            var loose = part.AddComponent<CollidersWhenLoose>();
            loose.looseNudge = n;
            loose.looseSpin = new Vector3(n.Z, n.X, -n.X) * 3f;
        }
        return rb;
    }

    private static void Box(SceneObject obj, Vector3 center, Vector3 size)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
    }

    /// <summary>The mesh turned by <paramref name="turn"/> (a part whose object is turned keeps its look).</summary>
    private static Mesh Rebase(Mesh mesh, Quaternion turn) => new MeshBuilder().Add(mesh, Matrix4x4.CreateFromQuaternion(turn)).ToMesh(mesh.Name);
}
