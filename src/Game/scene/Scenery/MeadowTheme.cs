/*
 * Supplies a green valley version of what SceneryTheme asks of a theme, and holds helpers that
 * DesertTheme also calls. Height and GroundColor shape and tint the terrain, the Kinds and
 * Trackside lambdas draw single props, and the landmark methods place chosen objects. Those
 * methods draw into a SceneryPiece and claim ground in a Placer, with claims made before sheep are
 * scattered so that the flock keeps clear of fences and buildings. NearOnly on the piece is a
 * switch that stays as set, so each method that turns it on turns it off again.
 */
using static SceneryProps;

/// <summary>Theme 0: a green valley in spring: firs and round trees, bushes, flowers, grey rocks, a windmill and a farmhouse.</summary>
internal sealed class MeadowTheme : SceneryTheme
{
    private static readonly Color GrassLight = new(0.5f, 0.76f, 0.32f);
    private static readonly Color GrassDeep = new(0.36f, 0.64f, 0.27f);
    private static readonly Color GrassHigh = new(0.3f, 0.55f, 0.3f);
    private static readonly Color Verge = new(0.58f, 0.76f, 0.36f);
    private static readonly Color Fir = new(0.15f, 0.42f, 0.27f);
    private static readonly Color Leaf = new(0.36f, 0.62f, 0.2f);
    private static readonly Color Stone = new(0.62f, 0.62f, 0.6f);
    private static readonly Color Moss = new(0.45f, 0.62f, 0.3f);
    private static readonly Color Wood = new(0.58f, 0.42f, 0.28f);
    private static readonly Color[] Petals =
    [
        new(0.96f, 0.32f, 0.32f), new(1f, 0.85f, 0.25f), new(0.98f, 0.96f, 0.92f), new(0.72f, 0.48f, 0.96f), new(1f, 0.55f, 0.75f),
    ];

    public override string Name => "meadow";

    public override int Seed => 1101;

    public override SceneryMood Mood { get; } = new(
        Sky: new Color(0.5f, 0.74f, 0.97f), Fog: new Color(0.76f, 0.86f, 0.96f), FogStart: 70f, FogEnd: 320f,
        Ambient: new Color(0.55f, 0.56f, 0.62f), Sun: new Color(1f, 0.95f, 0.85f), SunIntensity: 1.1f, SunAngles: new Vector3(50f, -30f, 0f));

    public override float Height(float x, float z)
    {
        float ax = MathF.Abs(x);
        float side = SceneryGround.Smooth(6f, 58f, ax);
        float near = SceneryGround.Smooth(6f, 16f, ax);
        // Each side of the road has its own phase so that the hills aren't mirrored. The switch at
        // x = 0 makes no step as long as near is zero there, because near multiplies the wave
        // term.
        float phase = x < 0 ? 0.7f : 3.1f;
        // Where side and near are both 1 and the wave is 0, the ground is 11 + 3.6 = 14.6 above
        // LEVEL. Squaring side keeps the rise gentle near the road: at 0.5 it adds 2.75, not 5.5.
        return SceneryGround.LEVEL + side * side * 11f + near * (0.6f + side * 3f) * (1f + SceneryGround.Waves(x * 0.6f, z, phase));
    }

    public override Color GroundColor(Vector3 at, Vector3 normal)
    {
        if (MathF.Abs(at.X) < SceneryGround.VERGE)
        {
            return Verge;
        }
        float patch = 0.5f + 0.6f * SceneryGround.Waves(at.X * 1.7f, at.Z, 5.2f);
        var c = Patch(GrassDeep, GrassLight, patch);
        // This blend uses the height of the point itself, not its height above LEVEL, so raising
        // LEVEL would also shift where the darker grass begins.
        c = Color.Lerp(c, GrassHigh, SceneryGround.Smooth(3f, 12f, at.Y));
        return Slope(c, normal);
    }

    /// <summary>
    /// The colour rolls run once per drawn prop. In the round trees the second roll is made only
    /// when the first fails, so about 15% are golden and the rest split evenly, roughly 42.5% for
    /// each green.
    /// </summary>
    protected override PropKind[] Kinds { get; } =
    [
        new(16, 17f, 52f, 2.4f, 1.2f, 1.8f, (p, at, s) => Pine(p, at, s, p.Chance(0.5) ? Fir : Fir * 1.15f, Bark, 2), Far: 0.55f),
        new(5, 8f, 17f, 2f, 0.85f, 1.15f, (p, at, s) => Pine(p, at, s, Fir * 1.1f, Bark), Far: 0.6f),
        new(6, 7f, 34f, 2.1f, 0.9f, 1.3f, (p, at, s) => RoundTree(p, at, s, p.Chance(0.15) ? new Color(0.85f, 0.62f, 0.22f) : p.Chance(0.5) ? Leaf : Leaf * 1.15f), Far: 0.5f),
        new(10, 5.3f, 15f, 1.1f, 0.7f, 1.2f, (p, at, s) => Bush(p, at, s, Leaf * 0.9f, p.Chance(0.35) ? new Color(0.9f, 0.25f, 0.3f) : null), Far: 0f),
        new(6, 5.5f, 32f, 1.1f, 0.6f, 1.3f, (p, at, s) => Rock(p, at, s, Stone, Moss), Far: 0f),
        new(9, 4.9f, 10f, 0.85f, 0.8f, 1.1f, (p, at, s) => Flowers(p, at, s, Petals, GrassDeep * 0.9f), Far: 0f),
        new(24, 4.7f, 13f, 0.4f, 0.8f, 1.3f, (p, at, s) => Tuft(p, at, s, GrassDeep * 0.85f), Far: 0f),
    ];

    private static readonly Color[] Pennants = [new(1f, 0.35f, 0.3f), new(1f, 0.8f, 0.2f), new(0.3f, 0.6f, 1f), new(0.6f, 0.4f, 0.95f)];

    /// <summary>
    /// Pennants and Boards share one array, so they can't be recoloured separately without giving
    /// one of them its own.
    /// </summary>
    public override TracksideLook Trackside { get; } = new(
        Post: new Color(0.95f, 0.95f, 0.92f), Pennants: Pennants, Lantern: null, Boards: Pennants,
        Shrub: (p, at, s) => Bush(p, at, s, Leaf * p.Next(0.75f, 0.95f), p.Chance(0.3) ? new Color(0.9f, 0.25f, 0.3f) : null),
        Low: (p, at, s) =>
        {
            if (p.Chance(0.45))
            {
                Flowers(p, at, s * 0.8f, Petals, GrassDeep * 0.9f);
            }
            else
            {
                Tuft(p, at, s * 0.6f, GrassDeep * 0.85f);
            }
        });

    public override void SegmentLandmarks(SceneryPiece p, Placer placer)
    {
        // A stretch of fence on one side: it tells the player's eye how fast the road runs by.
        const float x = 7.4f;
        // Applies to what is drawn from here until it is cleared at the end, which covers both the
        // fence and the sheep.
        p.NearOnly = true;
        Fence(p, x, -47f, -22f, p.Height, Wood);
        // Claims the fence line as a row of circles, since one circle can't follow a long thin
        // shape. The 17 centres run from -47 to -23, and with radius 0.6 they leave gaps of only
        // 0.3, too narrow for a sheep. Keep x and both ends equal to those given to Fence.
        for (float z = -47f; z <= -22f; z += 1.5f)
        {
            placer.Reserve(new Vector2(x, z), 0.6f);
        }
        // Must come after the fence is reserved, or sheep could be placed across it.
        foreach (var at in placer.Scatter(p, 2, 9f, 24f, -58f, -2f, 1.2f))
        {
            Sheep(p, p.On(at), p.Next(-1f, 1f));
        }
        p.NearOnly = false;
    }

    public override void FixedLandmarks(SceneryPiece p, Placer placer)
    {
        Landmark(p, placer, new Vector2(-21f, 92f), 5f, at => Windmill(p, at, 1.2f));
        // The cottage stands inside the area where sheep are scattered below, so its ground has to
        // be claimed before that.
        Landmark(p, placer, new Vector2(18f, 78f), 5.5f, at => Cottage(p, at, 1.15f, -0.5f, new Color(0.96f, 0.9f, 0.78f), new Color(0.8f, 0.33f, 0.27f), new Color(0.55f, 0.75f, 0.95f), false));
        p.NearOnly = true;
        Fence(p, 10.5f, 64f, 92f, p.Height, Wood);
        for (float z = 64f; z <= 92f; z += 1.5f)
        {
            placer.Reserve(new Vector2(10.5f, z), 0.6f);
        }
        foreach (var at in placer.Scatter(p, 5, 13f, 40f, 20f, 140f, 1.2f))
        {
            Sheep(p, p.On(at), p.Next(-1.5f, 1.5f));
        }
        // Cleared before the backdrop, because hills, mountains and clouds must not be marked as
        // near-only.
        p.NearOnly = false;
        Backdrop(p, new Color(0.3f, 0.56f, 0.32f), new Color(0.55f, 0.6f, 0.7f), SnowWhite);
        for (int i = 0; i < 5; i++)
        {
            Cloud(p, new Vector3(p.Next(-90f, 90f), p.Next(38f, 62f), p.Next(120f, 250f)), p.Next(2.2f, 3.6f), new Color(1f, 1f, 1f));
        }
    }

    public override void StayBackLandmarks(SceneryPiece p, Placer placer)
    {
        ReserveGate(placer);
        Gate(p, SceneryKit.GATE_Z, SceneryKit.GATE_CLEARANCE, Wood, Wood * 0.85f, new Color(0.98f, 0.82f, 0.25f), new Color(0.85f, 0.3f, 0.28f));
        Sign(p, p.On(-7.5f, SceneryKit.GATE_Z - 6f), 1f, Wood, new Color(0.96f, 0.92f, 0.8f), new Color(0.3f, 0.6f, 0.3f));
        placer.Reserve(new Vector2(-7.5f, SceneryKit.GATE_Z - 6f), 1.6f);
        // Mirrors one flower patch to both sides of the gate, each with its own claim at the same
        // spot.
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Flowers(p, p.On(side * 6.6f, SceneryKit.GATE_Z + 0.5f), 1.2f, Petals, GrassDeep);
            placer.Reserve(new Vector2(side * 6.6f, SceneryKit.GATE_Z + 0.5f), 1f);
        }
    }

    /// <summary>Green hills behind the statue and blue mountains with snowy tops behind them.</summary>
    internal static void Backdrop(SceneryPiece p, Color hills, Color mountains, Color? caps)
    {
        for (int i = 0; i < 9; i++)
        {
            // Alternating sides over nine turns puts five hills on the left and four on the right,
            // each at least 8 from the centre line.
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * p.Next(8f, 110f);
            var at = new Vector3(x, 0f, p.Next(170f, 240f));
            // Height is read at the chosen x and z, then lowered by 4 so that the foot of the hill
            // is buried in the terrain.
            at.Y = p.Height(at.X, at.Z) - 4f;
            Shapes.Blob(p.Lit, at, new Vector3(p.Next(22f, 34f), p.Next(10f, 17f), p.Next(14f, 20f)), Shapes.Vary(hills, p.Random, 0.08f), p.Random, 0.12f, 0, floor: -0.2f, shade: 0.05f);
        }
        for (int i = 0; i < 7; i++)
        {
            // Peaks sit on a 40-wide grid from -120 to 120, each moved by up to 12. Neighbours
            // therefore stay 16 to 64 apart, so the range can't bunch up in one place as freely
            // random positions could.
            float x = -120f + i * 40f + p.Next(-12f, 12f);
            // The depth starts at 245, beyond the hills' limit of 240, which keeps the mountains
            // behind them.
            Peak(p, new Vector3(x, 10f, p.Next(245f, 258f)), p.Next(28f, 38f), p.Next(42f, 64f), Shapes.Vary(mountains, p.Random, 0.06f), caps);
        }
    }

    /// <summary>A woolly sheep: a white body, a dark head and legs.</summary>
    internal static void Sheep(SceneryPiece p, Vector3 at, float yaw)
    {
        var turn = Shapes.Yaw(yaw);
        // Turns an offset from the sheep's own axes and then adds its position, so the parts below
        // can be laid out as if it stood unturned at the origin.
        Vector3 W(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), turn);
        var dark = new Color(0.22f, 0.2f, 0.22f);
        Shapes.Blob(p.Lit, W(0, 0.8f, 0), new Vector3(0.75f, 0.55f, 0.6f), new Color(0.97f, 0.96f, 0.92f), p.Random, 0.12f, shade: 0.03f);
        // The head is on the negative z side, so a yaw of 0 faces that way.
        Shapes.Blob(p.Lit, W(0, 1f, -0.72f), new Vector3(0.25f, 0.28f, 0.3f), dark, p.Random, 0.08f);
        // Each pair of legs one slab: from the road nobody counts them.
        foreach (float z in (ReadOnlySpan<float>)[-0.3f, 0.3f])
        {
            Shapes.Box(p.Lit, W(0, -0.05f, z), turn, new Vector3(0.6f, 0.45f, 0.12f), dark);
        }
    }

    internal static void Landmark(SceneryPiece p, Placer placer, Vector2 at, float radius, Action<Vector3> draw)
    {
        // The Vector2 is a ground plan, with its Y holding the world's z. The radius only claims
        // ground and doesn't reach draw, so a caller that enlarges its model must widen the radius
        // as well.
        placer.Reserve(at, radius);
        draw(p.On(at));
    }

    /// <summary>Keeps the gate's feet and the road through it free of scattered props.</summary>
    internal static void ReserveGate(Placer placer)
    {
        // With radius 1.4 around 5.2, each circle covers 3.8 to 6.6 from the centre line at the
        // gate's z.
        placer.Reserve(new Vector2(-5.2f, SceneryKit.GATE_Z), 1.4f);
        placer.Reserve(new Vector2(5.2f, SceneryKit.GATE_Z), 1.4f);
    }
}
