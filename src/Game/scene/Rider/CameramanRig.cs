/// <summary>
/// The cameraman who rides along on the bike's rear rack: a little round figure in an orange
/// jumpsuit and a blue cap with a big camera on its shoulder, one mesh (plus the camera's red
/// light). Its animator moves only the "Figure" child, so the game may place the root anywhere
/// (at the rider's cameraman point while riding).
/// </summary>
public sealed record CameramanRig
{
    public const string IDLE = "Idle";
    public const string JUMP = "Jump";
    public const string REVERSE_JUMP = "Reverse Jump";

    /// <summary>Where the figure starts its jump from and lands after the reverse jump: down and behind, on the road.</summary>
    public static readonly Vector3 GroundOffset = new(0f, -0.5f, -0.55f);

    public required SceneObject root { get; init; }
    public required SceneObject figure { get; init; }
    public required Animator animator { get; init; }
    public required MeshRenderer meshRenderer { get; init; }

    private static readonly Color Suit = new(1f, 0.55f, 0.15f);
    private static readonly Color Cap = new(0.15f, 0.35f, 0.9f);
    private static readonly Color Face = new(0.98f, 0.8f, 0.66f);
    private static readonly Color Gear = new(0.22f, 0.22f, 0.26f);
    private static readonly Color Lens = new(0.1f, 0.12f, 0.2f);

    public static CameramanRig Build()
    {
        var root = new SceneObject("Cameraman");
        var figure = ModelKit.Child(root, "Figure");
        var renderer = ModelKit.Renderer(figure, Mesh(), ModelKit.VertexColours("Cameraman"));
        renderer.BlobShadow = true;
        renderer.BlobShadowRadius = 0.3f;
        var light = ModelKit.Child(figure, "Rec light", new Vector3(0.2f, 0.5f, 0.02f));
        ModelKit.Renderer(light, MeshBuilder.Sphere(0.025f, 6, 4), new Material("Rec light", new Color(1f, 0.15f, 0.1f)) { Unlit = true });

        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller();
        return new CameramanRig { root = root, figure = figure, animator = animator, meshRenderer = renderer };
    }

    public static AnimatorController Controller()
    {
        var c = new AnimatorController("Cameraman");
        // Riding along: a gentle bob, the camera panning a little with the road.
        c.State(IDLE, new AnimationClip(IDLE, 1.2f, loop: true)
            .Position("Figure", new Key<Vector3>(0f, Vector3.Zero), new Key<Vector3>(0.6f, new Vector3(0f, 0.015f, 0f), Ease.InOutSine), new Key<Vector3>(1.2f, Vector3.Zero, Ease.InOutSine))
            .Rotation("Figure", new Key<Vector3>(0f, new Vector3(0f, -4f, 0f)), new Key<Vector3>(0.6f, new Vector3(2f, 4f, 0f), Ease.InOutSine), new Key<Vector3>(1.2f, new Vector3(0f, -4f, 0f), Ease.InOutSine)));
        // Hop up from the road onto the rack.
        c.State(JUMP, Arc(JUMP, GroundOffset, Vector3.Zero));
        // Jump down off the rack onto the road behind.
        c.State(REVERSE_JUMP, Arc(REVERSE_JUMP, Vector3.Zero, GroundOffset));
        c.TransitionAtEnd(JUMP, IDLE);
        c.DefaultState = IDLE;
        return c;
    }

    private static AnimationClip Arc(string name, Vector3 from, Vector3 to)
    {
        const float length = 0.5f;
        var top = (from + to) * 0.5f + new Vector3(0f, 0.45f, 0f);
        return new AnimationClip(name, length)
            .Position("Figure",
                new Key<Vector3>(0f, from),
                new Key<Vector3>(length * 0.45f, top, Ease.OutQuad),
                new Key<Vector3>(length, to, Ease.InQuad))
            .Rotation("Figure",
                new Key<Vector3>(0f, Vector3.Zero),
                new Key<Vector3>(length * 0.45f, new Vector3(-15f, 0f, 0f)),
                new Key<Vector3>(length, Vector3.Zero))
            .Scale("Figure",
                new Key<Vector3>(0f, new Vector3(1.1f, 0.85f, 1.1f)),
                new Key<Vector3>(length * 0.2f, new Vector3(0.92f, 1.1f, 0.92f)),
                new Key<Vector3>(length * 0.85f, Vector3.One),
                new Key<Vector3>(length, new Vector3(1.08f, 0.9f, 1.08f)));
    }

    /// <summary>Sitting on the rack facing forward, the camera on the right shoulder pointing ahead.</summary>
    private static Mesh Mesh()
    {
        var b = new MeshBuilder();
        // Sitting body and legs dangling to the sides of the rack.
        ModelKit.Ellipsoid(b, new Vector3(0f, 0.17f, 0f), new Vector3(0.13f, 0.15f, 0.12f), Suit);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            ModelKit.Limb(b, new Vector3(side * 0.08f, 0.06f, 0.02f), new Vector3(side * 0.12f, -0.08f, 0.1f), 0.04f, Suit);
            ModelKit.Ellipsoid(b, new Vector3(side * 0.12f, -0.13f, 0.13f), new Vector3(0.045f, 0.035f, 0.07f), Gear);
        }
        // Arms up to the camera and its handle.
        ModelKit.Limb(b, new Vector3(0.12f, 0.25f, 0f), new Vector3(0.17f, 0.38f, 0.1f), 0.035f, Suit);
        ModelKit.Limb(b, new Vector3(-0.12f, 0.25f, 0f), new Vector3(0.08f, 0.36f, 0.17f), 0.035f, Suit);
        // Head with a cap and its peak turned backwards, so the camera's eyepiece fits.
        ModelKit.Ball(b, new Vector3(0f, 0.4f, 0f), 0.11f, Face);
        ModelKit.Ellipsoid(b, new Vector3(0f, 0.46f, -0.01f), new Vector3(0.115f, 0.07f, 0.115f), Cap);
        ModelKit.Box(b, new Vector3(0f, 0.45f, -0.13f), new Vector3(0.12f, 0.02f, 0.09f), Cap);
        ModelKit.Ball(b, new Vector3(-0.04f, 0.41f, 0.1f), 0.018f, Lens, fine: false);
        // The big camera: body, lens, hood, eyepiece.
        ModelKit.Box(b, new Vector3(0.19f, 0.45f, 0.04f), new Vector3(0.1f, 0.13f, 0.26f), Gear);
        b.Add(MeshBuilder.Cylinder(0.05f, 0.12f, 10), MeshBuilder.Pose(new Vector3(0.19f, 0.45f, 0.23f), ModelKit.AboutX(90f)), Lens);
        b.Add(MeshBuilder.Frustum(0.06f, 0.075f, 0.05f, 10), MeshBuilder.Pose(new Vector3(0.19f, 0.45f, 0.31f), ModelKit.AboutX(90f)), Gear);
        ModelKit.Box(b, new Vector3(0.19f, 0.54f, 0.05f), new Vector3(0.03f, 0.05f, 0.16f), Gear);
        ModelKit.Box(b, new Vector3(0.12f, 0.46f, -0.06f), new Vector3(0.05f, 0.05f, 0.06f), Lens);
        return b.ToMesh("cameraman");
    }
}
