/*
 * Supplies the snow look as data and drawing callbacks that the base class and the track call on.
 * The inherited Populate walks Kinds and scatters those props, while the three landmark methods
 * place the larger set pieces at fixed spots and mark their ground as taken in the placer. They
 * must run before Populate on the same placer, or scattered props could land inside them. The
 * theme's static colours are shared between ground, props and verge, so changing one shifts
 * several things together.
 */
using static SceneryProps;

/// <summary>Theme 2: snow fields under a pale sky, snow-laden firs, ice crystals, snow-capped rocks, a snowman and an igloo.</summary>
internal sealed class SnowTheme : SceneryTheme
{
    private static readonly Color SnowLight = new(0.95f, 0.97f, 1f);
    private static readonly Color SnowShade = new(0.8f, 0.87f, 0.97f);
    private static readonly Color Verge = new(0.78f, 0.82f, 0.9f);
    private static readonly Color Fir = new(0.12f, 0.34f, 0.32f);
    private static readonly Color Ice = new(0.62f, 0.88f, 1f);
    private static readonly Color Granite = new(0.45f, 0.48f, 0.56f);

    public override string Name => "snow";

    public override int Seed => 3303;

    public override SceneryMood Mood { get; } = new(
        Sky: new Color(0.66f, 0.8f, 0.95f), Fog: new Color(0.86f, 0.91f, 0.98f), FogStart: 60f, FogEnd: 300f,
        Ambient: new Color(0.48f, 0.52f, 0.64f), Sun: new Color(1f, 0.97f, 0.92f), SunIntensity: 0.8f, SunAngles: new Vector3(40f, -35f, 0f));

    /// <summary>
    /// Two ramps on the distance from the road shape the ground: near brings in gentle waves from
    /// 5.5 to 14 out, and side, squared so it starts slowly, lifts the land by up to 14 between 6
    /// and 55. With both at 1 the height is LEVEL + 14 + 3.95 * (1 + waves).
    /// </summary>
    public override float Height(float x, float z)
    {
        float ax = MathF.Abs(x);
        float side = SceneryGround.Smooth(6f, 55f, ax);
        float near = SceneryGround.Smooth(5.5f, 14f, ax);
        // Each side gets its own wave phase so the two don't mirror each other. The jump at x = 0
        // doesn't show, because near is zero there.
        float phase = x < 0 ? 2.6f : 0.4f;
        return SceneryGround.LEVEL + side * side * 14f + near * (0.45f + side * 3.5f) * (1f + SceneryGround.Waves(x * 0.7f, z, phase));
    }

    public override Color GroundColor(Vector3 at, Vector3 normal)
    {
        if (MathF.Abs(at.X) < SceneryGround.VERGE)
        {
            return Verge;
        }
        // On level ground with a wave of 0, patch is 0.5 and the blend 0.25 + 0.6 - 0.1 = 0.75,
        // three quarters of the way to SnowLight. Patch clamps whatever falls outside 0 to 1.
        float patch = 0.5f + 0.6f * SceneryGround.Waves(at.X * 1.5f, at.Z, 0.9f);
        // Snow is white where it faces the sky and blue where it turns away.
        var c = Patch(SnowShade, SnowLight, patch * 0.5f + normal.Y * 0.6f - 0.1f);
        return Slope(c, normal, 0.3f);
    }

    /// <summary>
    /// Ordered by falling footprint, because Populate places them in this order and small props fit
    /// into the gaps left. The footprint grows with the scale: the first firs reserve 2.4 * 1.85 =
    /// 4.44 at their largest.
    /// </summary>
    protected override PropKind[] Kinds { get; } =
    [
        new(16, 16f, 52f, 2.4f, 1.2f, 1.85f, (p, at, s) => Pine(p, at, s, Fir, Bark * 0.8f, 2, SnowWhite), Far: 0.55f),
        new(5, 8f, 16f, 2f, 0.85f, 1.15f, (p, at, s) => Pine(p, at, s, Fir * 1.12f, Bark * 0.8f, 3, SnowWhite), Far: 0.6f),
        new(5, 6.5f, 30f, 1.3f, 0.8f, 1.3f, (p, at, s) => IceCrystals(p, at, s, Ice), Far: 0.4f),
        new(6, 6f, 34f, 1.3f, 0.7f, 1.5f, (p, at, s) => Rock(p, at, s, Granite, SnowWhite, 0.75f), Far: 0f),
        new(8, 5.2f, 18f, 1.1f, 0.7f, 1.3f, (p, at, s) => Shapes.Blob(p.Lit, at + new Vector3(0, 0.1f * s, 0), new Vector3(1f, 0.45f, 0.8f) * s, SnowLight, p.Random, 0.2f, floor: -0.2f, shade: 0.04f), Far: 0f),
        new(5, 5f, 12f, 0.5f, 0.7f, 1f, (p, at, s) => Pine(p, at, s * 0.35f, Fir * 1.2f, Bark, 2, SnowWhite), Far: 0f),
    ];

    private static readonly Color[] Pennants = [new(0.9f, 0.22f, 0.25f), new(0.25f, 0.5f, 0.9f), new(1f, 0.78f, 0.2f), new(0.2f, 0.7f, 0.55f)];

    /// <summary>Snow-laden shrubs and little firs by the road; drifts and snowy stones on the menu's side.</summary>
    public override TracksideLook Trackside { get; } = new(
        Post: new Color(0.5f, 0.35f, 0.25f), Pennants: Pennants, Lantern: null, Boards: Pennants,
        Shrub: (p, at, s) =>
        {
            if (p.Chance(0.4))
            {
                Pine(p, at, s * 0.32f, Fir * 1.2f, Bark, 2, SnowWhite);
            }
            else
            {
                // The floor cuts the ball at 0.3 - 0.45 * 0.7 = -0.015 times s, just under the
                // ground, so no gap shows. The low topAbove lets snow reach down the sides.
                Shapes.Blob(p.Lit, at + new Vector3(0, 0.3f * s, 0), new Vector3(0.9f, 0.7f, 0.8f) * s, Fir * 1.35f, p.Random, 0.22f,
                    floor: -0.45f, topColor: SnowWhite, topAbove: 0.3f, shade: 0.05f);
            }
        },
        Low: (p, at, s) =>
        {
            if (p.Chance(0.6))
            {
                // Even with the lumps, the top stays near 0.36 at scale 1, within the limit of
                // about 0.4 for Low.
                Shapes.Blob(p.Lit, at + new Vector3(0, 0.05f * s, 0), new Vector3(0.8f, 0.3f, 0.6f) * s, SnowLight, p.Random, 0.2f, floor: -0.2f, shade: 0.04f);
            }
            else
            {
                Rock(p, at, s * 0.45f, Granite, SnowWhite, 0.7f);
            }
        });

    public override void SegmentLandmarks(SceneryPiece p, Placer placer)
    {
        // A frozen pond: a pale blue pane set into the snow with a rim of drift around it.
        var at = new Vector2(13f, -30f);
        // Covers the rim too: along x the drifts reach about 4.2 * 0.9 * 1.08 + 1.1 = 5.2.
        placer.Reserve(at, 5.5f);
        Pond(p, p.On(at) + new Vector3(0, 0.06f, 0), 4.2f, 2.8f);
    }

    public override void FixedLandmarks(SceneryPiece p, Placer placer)
    {
        MeadowTheme.Landmark(p, placer, new Vector2(-17f, 66f), 3f, at => Snowman(p, at, 1.5f, 0.5f));
        MeadowTheme.Landmark(p, placer, new Vector2(19f, 88f), 5.5f, at => Igloo(p, at, 3.6f, -0.6f));
        MeadowTheme.Landmark(p, placer, new Vector2(14f, 24f), 1.8f, at => Snowman(p, at, 1.1f, -0.4f));
        MeadowTheme.Landmark(p, placer, new Vector2(-24f, 108f), 6f, at => Pond(p, at + new Vector3(0, 0.06f, 0), 5f, 3.4f));
        MeadowTheme.Landmark(p, placer, new Vector2(-30f, 30f), 2.5f, at => IceCrystals(p, at, 2.2f, Ice));
        MeadowTheme.Backdrop(p, new Color(0.9f, 0.93f, 1f), new Color(0.62f, 0.68f, 0.82f), SnowWhite);
    }

    public override void StayBackLandmarks(SceneryPiece p, Placer placer)
    {
        MeadowTheme.ReserveGate(placer);
        var logs = new Color(0.5f, 0.35f, 0.25f);
        Gate(p, SceneryKit.GATE_Z, SceneryKit.GATE_CLEARANCE, logs, SnowWhite, new Color(0.25f, 0.5f, 0.9f), SnowWhite, round: true);
        Sign(p, p.On(-7.5f, SceneryKit.GATE_Z - 6f), 1f, logs, SnowWhite, new Color(0.25f, 0.5f, 0.9f));
        // Sign is placed directly, so its spot is reserved by hand; keep both positions equal.
        placer.Reserve(new Vector2(-7.5f, SceneryKit.GATE_Z - 6f), 1.6f);
        MeadowTheme.Landmark(p, placer, new Vector2(8.5f, SceneryKit.GATE_Z - 4f), 1.8f, at => Snowman(p, at, 1f, -0.3f));
        MeadowTheme.Landmark(p, placer, new Vector2(-16f, -60f), 5f, at => Igloo(p, at, 3.2f, 0.4f));
    }

    private static void Pond(SceneryPiece p, Vector3 at, float rx, float rz)
    {
        const int sides = 10;
        Span<Vector3> ring = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            // The angle falls so that the fan winds to face up, like the top cap in
            // Shapes.Frustum.
            float a = -i * MathF.Tau / sides;
            // Varies the radius between 0.8 and 1 for an uneven shore, the same for every pond.
            float w = 0.9f + 0.1f * MathF.Sin(i * 2.3f);
            ring[i] = at + new Vector3(MathF.Cos(a) * rx * w, 0f, MathF.Sin(a) * rz * w);
        }
        p.Lit.Fan(ring, new Color(0.6f, 0.8f, 0.95f));
        for (int i = 0; i < sides; i += 2)
        {
            var rim = at + (ring[i] - at) * 1.08f;
            Shapes.Blob(p.Lit, rim, new Vector3(1.1f, 0.35f, 0.8f), SnowLight, p.Random, 0.2f, floor: -0.3f, shade: 0.03f);
        }
    }
}
