using static SceneryProps;

/// <summary>
/// Theme 3: a moonlit valley: blue-violet grass, dark firs, moonlit rocks, lamp posts along the
/// road, fireflies and glowing mushrooms, a moon, stars and a cottage with lit windows.
/// </summary>
internal sealed class NightTheme : SceneryTheme
{
    /// <summary>Lamps stand this far apart on each side, the two sides staggered; it divides the segment length.</summary>
    public const float LAMP_SPACING = 20f;

    private static readonly Color GrassLight = new(0.27f, 0.3f, 0.6f);
    private static readonly Color GrassDeep = new(0.2f, 0.21f, 0.46f);
    private static readonly Color Verge = new(0.29f, 0.28f, 0.5f);
    private static readonly Color LampPool = new(0.62f, 0.52f, 0.55f);
    private static readonly Color Fir = new(0.13f, 0.2f, 0.38f);
    private static readonly Color Leaf = new(0.24f, 0.26f, 0.5f);
    private static readonly Color Moonstone = new(0.5f, 0.54f, 0.72f);
    private static readonly Color Moonlit = new(0.78f, 0.82f, 0.98f);
    private static readonly Color Iron = new(0.16f, 0.16f, 0.22f);
    private static readonly Color Lantern = new(1f, 0.86f, 0.48f);
    private static readonly Color Firefly = new(0.85f, 1f, 0.45f);
    private static readonly Color[] Mushrooms = [new(0.35f, 0.95f, 1f), new(1f, 0.45f, 0.9f), new(0.65f, 0.55f, 1f)];

    public override string Name => "night";

    public override int Seed => 4404;

    // The stage's own sun and sky colours stand by night as by day; the night is made here: a dim
    // moon, blue ambient light, a dark fog and a night sky dome over the stage's sky colour.
    public override SceneryMood Mood { get; } = new(
        Sky: new Color(0.16f, 0.2f, 0.46f), Fog: new Color(0.12f, 0.12f, 0.3f), FogStart: 45f, FogEnd: 260f,
        Ambient: new Color(0.34f, 0.37f, 0.66f), Sun: new Color(0.62f, 0.68f, 1f), SunIntensity: 0.5f, SunAngles: new Vector3(45f, -30f, 0f),
        OwnSky: true);

    /// <summary>Deep blue overhead, paler at the horizon (the mood's sky, which the fog matches), darker below it.</summary>
    public override SkyDome.Colours? Dome { get; } = new(
        Zenith: new Color(0.05f, 0.06f, 0.2f), Horizon: new Color(0.16f, 0.2f, 0.46f), Nadir: new Color(0.07f, 0.08f, 0.2f));

    public override float Height(float x, float z)
    {
        float ax = MathF.Abs(x);
        float side = SceneryGround.Smooth(6f, 58f, ax);
        float near = SceneryGround.Smooth(6f, 16f, ax);
        float phase = x < 0 ? 5.1f : 1.3f;
        return SceneryGround.LEVEL + side * side * 12f + near * (0.5f + side * 3f) * (1f + SceneryGround.Waves(x * 0.6f, z, phase));
    }

    public override Color GroundColor(Vector3 at, Vector3 normal)
    {
        // Warm light pooled on the grass under each lamp; lamps repeat along z, so the pools do too.
        float lampX = at.X < 0 ? -LampX : LampX;
        float dz = Mod(at.Z - LampOffset(at.X) + LAMP_SPACING / 2, LAMP_SPACING) - LAMP_SPACING / 2;
        float pool = 1f - SceneryGround.Smooth(1.5f, 5f, MathF.Sqrt((at.X - lampX) * (at.X - lampX) + dz * dz));
        // No lamps stand by the statue nor past the end of the road.
        float toStatue = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(GameScene.TARGET_POSITION.X, GameScene.TARGET_POSITION.Z));
        if (at.Z > SceneryKit.FIXED_ROAD_END || toStatue < SceneryKit.STATUE_CLEARANCE + 1.5f)
        {
            pool = 0f;
        }
        Color c;
        if (MathF.Abs(at.X) < SceneryGround.VERGE)
        {
            c = Verge;
        }
        else
        {
            float patch = 0.5f + 0.6f * SceneryGround.Waves(at.X * 1.6f, at.Z, 3.7f);
            c = Slope(Patch(GrassDeep, GrassLight, patch), normal);
        }
        return Color.Lerp(c, LampPool, pool * 0.8f);
    }

    private const float LampX = 5.3f;

    protected override PropKind[] Kinds { get; } =
    [
        new(16, 16f, 52f, 2.4f, 1.2f, 1.8f, (p, at, s) => Pine(p, at, s, p.Chance(0.5) ? Fir : Fir * 1.2f, Bark * 0.5f, 2), Far: 0.55f),
        new(5, 8f, 17f, 2f, 0.85f, 1.15f, (p, at, s) => Pine(p, at, s, Fir * 1.15f, Bark * 0.5f), Far: 0.6f),
        new(5, 7f, 32f, 2.1f, 0.9f, 1.3f, (p, at, s) => RoundTree(p, at, s, Leaf), Far: 0.5f),
        new(6, 5.5f, 30f, 1.1f, 0.6f, 1.4f, (p, at, s) => Rock(p, at, s, Moonstone, Moonlit), Far: 0f),
        new(8, 5.3f, 14f, 1f, 0.7f, 1.1f, (p, at, s) => Bush(p, at, s, Leaf * 0.9f), Far: 0f),
        new(9, 5f, 12f, 0.5f, 0.8f, 1.3f, (p, at, s) => GlowMushroom(p, at, s, p.Pick<Color>(Mushrooms)), Far: 0f),
        new(20, 5f, 20f, 0.5f, 1f, 1f, (p, at, s) => Shapes.Spark(p.Glow, at + new Vector3(0, p.Next(0.6f, 2.8f), 0), p.Next(0.09f, 0.13f), Firefly), Far: 0f),
        new(20, 4.7f, 13f, 0.4f, 0.8f, 1.3f, (p, at, s) => Tuft(p, at, s, GrassLight), Far: 0f),
    ];

    /// <summary>Dark shrubs and a lantern on every post, so the road reads as a lit lane at night; grass and glowing mushrooms on the menu's side.</summary>
    public override TracksideLook Trackside { get; } = new(
        Post: Iron, Pennants: [], Lantern: Lantern,
        Boards: [new(0.42f, 0.3f, 0.6f), new(0.3f, 0.4f, 0.62f), new(0.55f, 0.45f, 0.3f)],
        Shrub: (p, at, s) =>
        {
            Bush(p, at, s, Leaf * p.Next(0.6f, 0.8f));
            if (p.Chance(0.3))
            {
                GlowMushroom(p, at + new Vector3(p.Next(-0.5f, 0.5f) * s, 0f, -0.7f * s), 0.7f, p.Pick<Color>(Mushrooms));
            }
        },
        Low: (p, at, s) =>
        {
            if (p.Chance(0.3))
            {
                GlowMushroom(p, at, s * 0.6f, p.Pick<Color>(Mushrooms));
            }
            else
            {
                Tuft(p, at, s * 0.6f, GrassLight);
            }
        });

    public override void SegmentLandmarks(SceneryPiece p, Placer placer)
    {
        Lamps(p, placer, -SceneryKit.SEGMENT_LENGTH, 0f);
    }

    public override void FixedLandmarks(SceneryPiece p, Placer placer)
    {
        Lamps(p, placer, 0f, SceneryKit.FIXED_ROAD_END);
        MeadowTheme.Landmark(p, placer, new Vector2(19f, 80f), 5.5f, at => Cottage(p, at, 1.15f, -0.5f, new Color(0.55f, 0.52f, 0.66f), new Color(0.35f, 0.22f, 0.35f), Lantern, true));
        MeadowTheme.Landmark(p, placer, new Vector2(-22f, 95f), 3f, at => Pine(p, at, 2.2f, Fir, Bark * 0.5f));
        MeadowTheme.Backdrop(p, new Color(0.16f, 0.17f, 0.36f), new Color(0.22f, 0.22f, 0.42f), new Color(0.7f, 0.74f, 0.95f));
        // The moon, a ring of halo around it, and stars scattered over the sky ahead.
        var moon = new Vector3(-38f, 70f, 250f);
        Disc(p.Glow, moon, 9f, new Color(1f, 0.97f, 0.82f));
        Disc(p.Glow, moon + new Vector3(0, 0, 1f), 11f, new Color(0.26f, 0.27f, 0.5f));
        for (int i = 0; i < 70; i++)
        {
            var star = new Vector3(p.Next(-170f, 170f), p.Next(30f, 150f), p.Next(255f, 265f));
            Shapes.Spark(p.Glow, star, p.Next(0.45f, 0.9f), Color.Lerp(new Color(0.8f, 0.85f, 1f), new Color(1f, 0.95f, 0.75f), p.Next(0f, 1f)));
        }
    }

    public override void StayBackLandmarks(SceneryPiece p, Placer placer)
    {
        MeadowTheme.ReserveGate(placer);
        Lamps(p, placer, -SceneryKit.STAY_BACK_LENGTH, 0f);
        var stone = new Color(0.4f, 0.4f, 0.55f);
        Gate(p, SceneryKit.GATE_Z, SceneryKit.GATE_CLEARANCE, stone, stone * 0.85f, new Color(0.5f, 0.25f, 0.6f), new Color(0.8f, 0.72f, 0.45f));
        // Lanterns hung from the gate's beam.
        for (int i = -2; i <= 2; i++)
        {
            Shapes.Box(p.Glow, new Vector3(i * 2.3f, SceneryKit.GATE_CLEARANCE + 1.6f, SceneryKit.GATE_Z - 0.5f), new Vector3(0.35f, 0.45f, 0.35f), 0.3f, Lantern, bottom: true);
        }
        Sign(p, p.On(-7.8f, SceneryKit.GATE_Z - 6f), 1f, Bark * 0.6f, new Color(0.5f, 0.5f, 0.66f), new Color(0.85f, 0.75f, 0.4f));
        placer.Reserve(new Vector2(-7.8f, SceneryKit.GATE_Z - 6f), 1.6f);
    }

    /// <summary>Lamps along both sides for z in [zFrom, zTo), staggered, at the spacing the ground's light pools expect.</summary>
    private static void Lamps(SceneryPiece p, Placer placer, float zFrom, float zTo)
    {
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float offset = LampOffset(side);
            float first = MathF.Ceiling((zFrom - offset) / LAMP_SPACING) * LAMP_SPACING + offset;
            for (float z = first; z < zTo; z += LAMP_SPACING)
            {
                var at = new Vector2(side * LampX, z);
                if (!placer.TryTake(at, 0.9f))
                {
                    continue;
                }
                LampPost(p, p.On(at), Iron, Lantern);
            }
        }
    }

    /// <summary>A flat round light facing −z (toward the camera).</summary>
    private static void Disc(Facets f, Vector3 center, float radius, Color color)
    {
        const int sides = 20;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            f.Tri(center, center + new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0) * radius, center + new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0) * radius, color);
        }
    }

    /// <summary>Where along z the lamps of a side stand, off the pieces' edges (multiples of the spacing).</summary>
    private static float LampOffset(float side) => side < 0 ? 5f : 15f;

    private static float Mod(float v, float m) => v - MathF.Floor(v / m) * m;
}
