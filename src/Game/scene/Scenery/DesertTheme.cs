/*
 * Supplies one desert version of what SceneryTheme asks of a theme: terrain height and colour, a
 * table of scattered props, the trackside look and the placed landmarks. Colours and tables are
 * set once, while the drawing lambdas run per prop and take their variation from the SceneryPiece
 * they are given. Landmark methods write geometry into that piece and claim ground in the Placer,
 * so the two arguments carry the changing state. Landmark and ReserveGate are borrowed from
 * MeadowTheme, so a change to them there moves things here too.
 */
using static SceneryProps;

/// <summary>Theme 1: warm sand dunes, saguaros and barrel cacti, red rocks and banded buttes, a great mesa behind the statue.</summary>
internal sealed class DesertTheme : SceneryTheme
{
    private static readonly Color SandLight = new(0.97f, 0.84f, 0.58f);
    private static readonly Color SandDeep = new(0.92f, 0.72f, 0.46f);
    private static readonly Color SandHigh = new(0.96f, 0.66f, 0.42f);
    private static readonly Color Verge = new(0.86f, 0.7f, 0.5f);
    private static readonly Color Cactus = new(0.34f, 0.6f, 0.32f);
    private static readonly Color RedRock = new(0.78f, 0.38f, 0.25f);
    private static readonly Color DryBush = new(0.62f, 0.58f, 0.3f);
    private static readonly Color[] Bands = [new(0.8f, 0.4f, 0.26f), new(0.9f, 0.56f, 0.34f), new(0.72f, 0.32f, 0.22f), new(0.95f, 0.68f, 0.45f)];

    public override string Name => "desert";

    public override int Seed => 2202;

    public override SceneryMood Mood { get; } = new(
        Sky: new Color(0.56f, 0.78f, 0.96f), Fog: new Color(0.94f, 0.86f, 0.76f), FogStart: 80f, FogEnd: 360f,
        Ambient: new Color(0.58f, 0.53f, 0.5f), Sun: new Color(1f, 0.9f, 0.74f), SunIntensity: 1.1f, SunAngles: new Vector3(56f, -25f, 0f));

    public override float Height(float x, float z)
    {
        float ax = MathF.Abs(x);
        float side = SceneryGround.Smooth(6f, 60f, ax);
        float near = SceneryGround.Smooth(7f, 20f, ax);
        // The two sides of the road get different phases so that they don't mirror each other. The
        // phase jumps at x = 0, which leaves no step in the ground only while near, the factor on
        // every term that uses it, is zero there.
        float phase = x < 0 ? 1.9f : 4.4f;
        // Dunes: long crests slanting across the valley, sharper on top than in the troughs.
        float w = MathF.Tau * z / SceneryKit.SEGMENT_LENGTH;
        // Since w makes one full turn per segment, this term repeats from one segment to the next.
        // The absolute sine peaks twice a turn, giving two crests per segment, and x * 0.09 shifts
        // them along z to make the slant.
        float crest = 1f - MathF.Abs(MathF.Sin(w + phase + x * 0.09f));
        // Squaring narrows the tops: a sine of 0 gives the full 3.2, but a sine of 0.5 gives only
        // 0.5 * 0.5 * 3.2 = 0.8.
        float dunes = crest * crest * 3.2f + 0.8f * SceneryGround.Waves(x * 0.4f, z, phase);
        // With side and near both at 1 and no wave, a crest stands 7 + 2 * (1.2 + 3.2) = 15.8
        // above LEVEL and a trough 9.4.
        return SceneryGround.LEVEL + side * side * 7f + near * (0.5f + side * 1.5f) * (1.2f + dunes);
    }

    public override Color GroundColor(Vector3 at, Vector3 normal)
    {
        // The verge returns early, so it keeps one flat colour whatever its height or slope.
        if (MathF.Abs(at.X) < SceneryGround.VERGE)
        {
            return Verge;
        }
        float patch = 0.5f + 0.6f * SceneryGround.Waves(at.X * 1.3f, at.Z, 2.2f);
        var c = Patch(SandDeep, SandLight, patch);
        // The 0.7 holds back the high tint, so some of the light and dark patches still show on
        // the tallest dunes.
        c = Color.Lerp(c, SandHigh, SceneryGround.Smooth(2f, 10f, at.Y) * 0.7f);
        return Slope(c, normal, 0.35f);
    }

    /// <summary>
    /// Rolls inside a lambda are made on each call, so two props of one kind can differ in height
    /// or blossom as well as in s.
    /// </summary>
    protected override PropKind[] Kinds { get; } =
    [
        new(2.2f, 26f, 55f, 6f, 0.8f, 1.3f, (p, at, s) => Strata(p, at, 5.5f * s, p.Next(7f, 13f) * s, 4, 7, Bands)),
        new(7, 7f, 40f, 1.6f, 1f, 1.6f, (p, at, s) => Saguaro(p, at, s, Cactus), Far: 0.5f),
        new(6, 10f, 38f, 2.2f, 0.9f, 1.6f, (p, at, s) => Rock(p, at, s, RedRock, RedRock * 1.15f, 0.9f), Far: 0.5f),
        new(8, 5.3f, 16f, 0.7f, 0.8f, 1.3f, (p, at, s) => Barrel(p, at, s, Cactus * 1.1f), Far: 0f),
        new(8, 5.3f, 22f, 1f, 0.6f, 1.1f, (p, at, s) => Bush(p, at, s, DryBush, p.Chance(0.25) ? new Color(0.95f, 0.55f, 0.3f) : null), Far: 0f),
        new(10, 4.8f, 18f, 0.6f, 0.35f, 0.6f, (p, at, s) => Rock(p, at, s, RedRock * 1.1f, null, 0.7f), Far: 0f),
        new(18, 4.7f, 12f, 0.4f, 0.7f, 1.1f, (p, at, s) => Tuft(p, at, s, new Color(0.7f, 0.68f, 0.35f)), Far: 0f),
    ];

    /// <summary>
    /// Trackside hands this same array to both Pennants and Boards, so an edit here recolours both.
    /// </summary>
    private static readonly Color[] Pennants = [new(0.85f, 0.3f, 0.22f), new(0.2f, 0.62f, 0.7f), new(0.98f, 0.62f, 0.2f), new(0.6f, 0.3f, 0.62f)];

    /// <summary>Dry scrub, barrel cacti and red stones by the road; pebbles and dry grass on the menu's side.</summary>
    public override TracksideLook Trackside { get; } = new(
        Post: new Color(0.62f, 0.46f, 0.32f), Pennants: Pennants, Lantern: null, Boards: Pennants,
        Shrub: (p, at, s) =>
        {
            // One roll is compared with rising limits, giving about 45% bushes, 30% barrel cacti
            // and 25% rocks. Rolling afresh for each test would change those shares.
            double pick = p.Random.NextDouble();
            if (pick < 0.45)
            {
                Bush(p, at, s * 0.85f, DryBush * p.Next(0.9f, 1.05f), p.Chance(0.25) ? new Color(0.95f, 0.55f, 0.3f) : null);
            }
            else if (pick < 0.75)
            {
                Barrel(p, at, s * 1.1f, Cactus * 1.1f);
            }
            else
            {
                Rock(p, at, s * 0.8f, RedRock * 1.1f, RedRock * 1.25f, 0.7f);
            }
        },
        Low: (p, at, s) =>
        {
            if (p.Chance(0.5))
            {
                Rock(p, at, s * 0.4f, RedRock * p.Next(1f, 1.2f), null, 0.6f);
            }
            else
            {
                Tuft(p, at, s * 0.6f, new Color(0.7f, 0.68f, 0.35f));
            }
        });

    public override void FixedLandmarks(SceneryPiece p, Placer placer)
    {
        // A great mesa behind the statue on the left, a pair of buttes on the right: the skyline says "desert".
        Mesa(p, new Vector3(-55f, 0f, 185f), 34f, 22f, 1.8f);
        Mesa(p, new Vector3(62f, 0f, 215f), 24f, 30f, 1f);
        // The reserved radius is wider than the rock itself, 6 against 5 here and 5 against 4.2
        // below, which leaves a margin around its foot.
        MeadowTheme.Landmark(p, placer, new Vector2(30f, 105f), 6f, at => Strata(p, at, 5f, 17f, 6, 7, Bands, 0.85f));
        MeadowTheme.Landmark(p, placer, new Vector2(-26f, 70f), 5f, at => Strata(p, at, 4.2f, 11f, 4, 7, Bands, 0.8f));
        MeadowTheme.Landmark(p, placer, new Vector2(16f, 30f), 2f, at => Saguaro(p, at, 1.8f, Cactus));
        for (int i = 0; i < 8; i++)
        {
            // Even turns go left and odd ones right, so the eight hills split four and four
            // however the random distances fall.
            float side = i % 2 == 0 ? -1f : 1f;
            var at = new Vector3(side * p.Next(5f, 120f), 0f, p.Next(170f, 240f));
            // The ground is sampled only after x and z are chosen, and the centre is set 3 below
            // it so that the hill rises out of the terrain.
            at.Y = p.Height(at.X, at.Z) - 3f;
            Shapes.Blob(p.Lit, at, new Vector3(p.Next(22f, 34f), p.Next(7f, 12f), p.Next(12f, 18f)), Shapes.Vary(SandHigh, p.Random, 0.06f), p.Random, 0.1f, 1, floor: -0.2f, shade: 0.04f);
        }
        for (int i = 0; i < 3; i++)
        {
            Cloud(p, new Vector3(p.Next(-80f, 80f), p.Next(45f, 65f), p.Next(150f, 250f)), p.Next(2f, 3f), new Color(1f, 0.98f, 0.95f));
        }
    }

    public override void StayBackLandmarks(SceneryPiece p, Placer placer)
    {
        MeadowTheme.ReserveGate(placer);
        var sandstone = new Color(0.9f, 0.66f, 0.42f);
        Gate(p, SceneryKit.GATE_Z, SceneryKit.GATE_CLEARANCE, sandstone, sandstone * 0.9f, new Color(0.2f, 0.62f, 0.7f), new Color(0.8f, 0.36f, 0.24f));
        Sign(p, p.On(7.5f, SceneryKit.GATE_Z - 7f), 1f, new Color(0.5f, 0.34f, 0.22f), new Color(0.95f, 0.85f, 0.62f), new Color(0.8f, 0.36f, 0.24f));
        // This repeats the position given to Sign above; move both together, or the claimed ground
        // no longer matches the sign.
        placer.Reserve(new Vector2(7.5f, SceneryKit.GATE_Z - 7f), 1.6f);
        MeadowTheme.Landmark(p, placer, new Vector2(-7f, SceneryKit.GATE_Z - 3f), 1.6f, at => Saguaro(p, at, 1.4f, Cactus));
        MeadowTheme.Landmark(p, placer, new Vector2(-30f, -62f), 7f, at => Strata(p, at, 6f, 16f, 5, 7, Bands, 0.85f));
    }

    /// <summary>A wide flat-topped table mountain of red and orange bands.</summary>
    private static void Mesa(SceneryPiece p, Vector3 at, float radius, float height, float stretch)
    {
        // Any Y passed in is overwritten: the base goes 1 below the ground at the centre, so
        // uneven terrain is less likely to show a gap under the rim.
        at.Y = p.Height(at.X, at.Z) - 1f;
        Strata(p, at, radius, height, 6, 9, Bands, 0.82f, stretch);
    }
}
