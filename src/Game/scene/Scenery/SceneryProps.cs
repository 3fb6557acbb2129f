using static Shapes;

/// <summary>
/// The props the themes are made of, each a handful of flat facets standing on <c>at</c> (the
/// foot, on the ground) and sized by <c>s</c>. Proportions are chunky on purpose: they read from a
/// camera racing past at 200 units a second.
/// </summary>
internal static class SceneryProps
{
    public static readonly Color Bark = new(0.45f, 0.3f, 0.2f);
    public static readonly Color SnowWhite = new(0.95f, 0.97f, 1f);

    /// <summary>A fir of stacked cones; with <paramref name="snow"/>, each tier wears a white cap.</summary>
    public static void Pine(SceneryPiece p, Vector3 at, float s, Color green, Color trunk, int tiers = 3, Color? snow = null)
    {
        var f = p.Lit;
        float spin = p.Next(0f, MathF.Tau);
        Frustum(f, at + new Vector3(0, -0.2f, 0), 0.24f * s, 0.16f * s, 1.1f * s, 4, trunk, spin, top: false);
        for (int k = 0; k < tiers; k++)
        {
            float t = tiers == 1 ? 0f : (float)k / (tiers - 1);
            float y = (0.75f + k * 1.05f) * s;
            float r = (1.6f - 0.75f * t) * s;
            float h = (2.0f - 0.45f * t) * s;
            var c = Color.Lerp(green, green * 1.25f, t * 0.8f) with { A = 1f };
            var baseAt = at + new Vector3(0, y, 0);
            // Six sides and no undersides: from the chase camera nobody sees under a tier.
            Frustum(f, baseAt, r, 0f, h, 6, c, spin + k * 0.45f, shade: 0.06f, random: p.Random);
            if (snow is Color white)
            {
                const float from = 0.42f;
                Frustum(f, baseAt + new Vector3(0, h * from, 0), r * (1f - from) * 1.14f, 0f, h * (1f - from) + 0.03f * s, 6, white,
                    spin + k * 0.45f, shade: 0.03f, random: p.Random);
            }
        }
    }

    /// <summary>A broadleaf tree: a short trunk under one or two lumpy crowns.</summary>
    public static void RoundTree(SceneryPiece p, Vector3 at, float s, Color green)
    {
        Frustum(p.Lit, at + new Vector3(0, -0.2f, 0), 0.28f * s, 0.2f * s, 2.1f * s, 4, Bark, p.Next(0, 6), top: false);
        Blob(p.Lit, at + new Vector3(0, 2.7f * s, 0), new Vector3(1.55f, 1.35f, 1.55f) * s, green, p.Random, 0.16f, shade: 0.07f);
        if (p.Chance(0.4))
        {
            var off = new Vector3(p.Next(-0.7f, 0.7f), 1.3f, p.Next(-0.5f, 0.5f)) * s;
            Blob(p.Lit, at + new Vector3(0, 2.7f * s, 0) + off, new Vector3(0.95f, 0.85f, 0.95f) * s, green * 1.12f, p.Random, 0.16f, shade: 0.07f);
        }
    }

    public static void Bush(SceneryPiece p, Vector3 at, float s, Color green, Color? berries = null)
    {
        int lumps = p.Chance(0.5) ? 2 : 1;
        for (int i = 0; i < lumps; i++)
        {
            var off = i == 0 ? Vector3.Zero : new Vector3(p.Next(-0.6f, 0.6f), 0, p.Next(-0.4f, 0.4f)) * s;
            float k = i == 0 ? 1f : 0.7f;
            Blob(p.Lit, at + off + new Vector3(0, 0.35f * s * k, 0), new Vector3(0.95f, 0.75f, 0.85f) * s * k, green * (1f + 0.1f * i), p.Random, 0.2f, floor: -0.45f);
        }
        if (berries is Color b)
        {
            for (int i = 0; i < 4; i++)
            {
                float a = p.Next(0, MathF.Tau);
                Spark(p.Lit, at + new Vector3(MathF.Cos(a) * 0.65f * s, p.Next(0.45f, 0.9f) * s, -MathF.Abs(MathF.Sin(a)) * 0.6f * s), 0.14f * s, b);
            }
        }
    }

    public static void Rock(SceneryPiece p, Vector3 at, float s, Color color, Color? top = null, float flat = 0.6f)
    {
        Blob(p.Lit, at + new Vector3(0, 0.15f * s, 0), new Vector3(1f, flat, 0.8f) * s, color, p.Random, 0.28f, floor: -0.3f, topColor: top, topAbove: 0.55f, shade: 0.08f, flat: true);
    }

    /// <summary>A patch of little flowers on a clump of grass, close to the road where the camera sees them large.</summary>
    public static void Flowers(SceneryPiece p, Vector3 at, float s, ReadOnlySpan<Color> petals, Color leaves)
    {
        Blob(p.Lit, at, new Vector3(0.75f, 0.22f, 0.6f) * s, leaves, p.Random, 0.25f, floor: -0.1f, shade: 0.06f);
        int count = 4 + p.Random.Next(4);
        var petal = p.Pick(petals);
        for (int i = 0; i < count; i++)
        {
            float a = p.Next(0, MathF.Tau), r = p.Next(0.1f, 0.7f) * s;
            var head = at + new Vector3(MathF.Cos(a) * r, p.Next(0.25f, 0.42f) * s, MathF.Sin(a) * r * 0.8f);
            Petal(p.Lit, head, 0.17f * s, p.Chance(0.25) ? p.Pick(petals) : petal);
        }
    }

    /// <summary>A flower head: a small square lying almost flat, tipped toward the camera behind it.</summary>
    public static void Petal(Facets f, Vector3 center, float radius, Color color)
    {
        var lift = new Vector3(0, radius * 0.35f, 0);
        f.Quad(center + new Vector3(0, 0, -radius) - lift, center + new Vector3(-radius, 0, 0), center + new Vector3(0, 0, radius) + lift, center + new Vector3(radius, 0, 0), color);
    }

    /// <summary>A few blades of grass leaning out from one point, turned to face the chase camera (−z): one side each is enough.</summary>
    public static void Tuft(SceneryPiece p, Vector3 at, float s, Color green)
    {
        for (int i = 0; i < 3; i++)
        {
            float lean = (i - 1) * 0.5f + p.Next(-0.15f, 0.15f);
            var foot = at + new Vector3((i - 1) * 0.08f * s, -0.05f, 0);
            var tip = foot + new Vector3(MathF.Sin(lean) * 0.35f * s, p.Next(0.45f, 0.7f) * s, p.Next(-0.1f, 0.1f) * s);
            var c = Vary(green, p.Random, 0.1f);
            p.Lit.Tri(foot + new Vector3(-0.07f * s, 0, 0), tip, foot + new Vector3(0.07f * s, 0, 0), c);
        }
    }

    /// <summary>An eight-faced diamond (a flower head, a berry, a firefly, a star).</summary>
    public static void Gem(Facets f, Vector3 center, float radius, float heightRatio, Color color)
    {
        var up = center + new Vector3(0, radius * heightRatio, 0);
        var down = center - new Vector3(0, radius * heightRatio, 0);
        Span<Vector3> ring = [center + new Vector3(radius, 0, 0), center + new Vector3(0, 0, radius), center + new Vector3(-radius, 0, 0), center + new Vector3(0, 0, -radius)];
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            f.Tri(ring[i], ring[j], down, color);
            f.Tri(ring[j], ring[i], up, color);
        }
    }

    /// <summary>A rustic fence along z at x, from z0 to z1: posts and two rails.</summary>
    public static void Fence(SceneryPiece p, float x, float z0, float z1, Func<float, float, float> ground, Color wood)
    {
        int posts = Math.Max(2, (int)MathF.Round((z1 - z0) / 2.6f) + 1);
        Vector3 previous = default;
        for (int i = 0; i < posts; i++)
        {
            float z = z0 + (z1 - z0) * i / (posts - 1);
            var foot = new Vector3(x, ground(x, z) - 0.1f, z);
            Box(p.Lit, foot, new Vector3(0.16f, 1.15f, 0.16f), p.Next(-0.1f, 0.1f), Vary(wood, p.Random, 0.08f));
            if (i > 0)
            {
                foreach (float h in (ReadOnlySpan<float>)[0.45f, 0.9f])
                {
                    Beam(p.Lit, previous + new Vector3(0, h, 0), foot + new Vector3(0, h, 0), 0.06f, Vary(wood * 1.08f, p.Random, 0.05f));
                }
            }
            previous = foot;
        }
    }

    /// <summary>A saguaro: a ribbed column with one or two bent arms.</summary>
    public static void Saguaro(SceneryPiece p, Vector3 at, float s, Color green)
    {
        var f = p.Lit;
        float spin = p.Next(0, MathF.Tau);
        float height = p.Next(2.6f, 3.6f) * s;
        float r = 0.34f * s;
        Frustum(f, at + new Vector3(0, -0.2f, 0), r, r * 0.92f, height, 6, green, spin, top: false, shade: 0.05f, random: p.Random);
        Frustum(f, at + new Vector3(0, height - 0.2f, 0), r * 0.92f, 0f, 0.35f * s, 6, green * 1.08f, spin);
        int arms = p.Chance(0.55) ? 2 : 1;
        for (int i = 0; i < arms; i++)
        {
            float a = spin + i * MathF.PI + p.Next(-0.4f, 0.4f);
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            float y = p.Next(0.35f, 0.55f) * height;
            float reach = 0.75f * s;
            var elbow = at + new Vector3(0, y, 0) + dir * reach;
            Beam(f, at + new Vector3(0, y - 0.05f * s, 0), elbow, 0.21f * s, green * 0.95f, 5);
            float up = p.Next(0.8f, 1.3f) * s;
            Frustum(f, elbow - new Vector3(0, 0.2f * s, 0), 0.23f * s, 0.21f * s, up, 5, green, spin, top: false);
            Frustum(f, elbow + new Vector3(0, up - 0.2f * s, 0), 0.21f * s, 0f, 0.22f * s, 5, green * 1.08f, spin);
        }
    }

    /// <summary>A round barrel cactus, sometimes with a pink flower on top.</summary>
    public static void Barrel(SceneryPiece p, Vector3 at, float s, Color green)
    {
        float spin = p.Next(0, MathF.Tau);
        Frustum(p.Lit, at + new Vector3(0, -0.1f, 0), 0.42f * s, 0.46f * s, 0.45f * s, 6, green, spin, top: false);
        Frustum(p.Lit, at + new Vector3(0, 0.35f * s, 0), 0.46f * s, 0.12f * s, 0.35f * s, 6, green * 1.1f, spin);
        if (p.Chance(0.6))
        {
            Petal(p.Lit, at + new Vector3(0, 0.72f * s, 0), 0.2f * s, new Color(1f, 0.45f, 0.6f));
        }
    }

    /// <summary>
    /// A stack of rock bands with ragged outlines and a flat top: a butte, a mesa or a pillar.
    /// Each band is a colour of <paramref name="bands"/>, bottom up, repeating.
    /// </summary>
    public static void Strata(SceneryPiece p, Vector3 at, float radius, float height, int layers, int sides, ReadOnlySpan<Color> bands,
        float taper = 0.8f, float stretchX = 1f)
    {
        var f = p.Lit;
        Span<float> wobble = stackalloc float[sides];
        for (int i = 0; i < sides; i++)
        {
            wobble[i] = p.Next(0.8f, 1.15f);
        }
        float spin = p.Next(0, MathF.Tau);
        Vector3[] previous = new Vector3[sides];
        Vector3[] ring = new Vector3[sides];
        for (int k = 0; k <= layers; k++)
        {
            float t = (float)k / layers;
            // Steeper near the top: the classic profile of a butte with scree at its foot.
            float r = radius * (1f - (1f - taper) * MathF.Pow(t, 0.6f)) * (k == 0 ? 1.12f : 1f);
            float y = height * t - (k == 0 ? 0.5f : 0f);
            for (int i = 0; i < sides; i++)
            {
                float phi = spin + (float)i / sides * MathF.Tau;
                float w = wobble[i] * (1f + 0.05f * MathF.Sin(k * 2.1f + i));
                ring[i] = at + new Vector3(MathF.Cos(phi) * r * w * stretchX, y, MathF.Sin(phi) * r * w);
            }
            if (k > 0)
            {
                var c = bands[(k - 1) % bands.Length];
                for (int i = 0; i < sides; i++)
                {
                    int j = (i + 1) % sides;
                    f.Quad(previous[i], ring[i], ring[j], previous[j], Vary(c, p.Random, 0.05f));
                }
            }
            (previous, ring) = (ring, previous);
        }
        var top = Color.Lerp(bands[layers % bands.Length], Color.White, 0.15f);
        for (int i = 1; i + 1 < sides; i++)
        {
            f.Tri(previous[0], previous[i + 1], previous[i], top);
        }
    }

    /// <summary>A mountain: a ragged cone, its upper part white when <paramref name="cap"/> is given.</summary>
    public static void Peak(SceneryPiece p, Vector3 at, float radius, float height, Color rock, Color? cap, int sides = 7, float capFrom = 0.62f)
    {
        var f = p.Lit;
        float spin = p.Next(0, MathF.Tau);
        var tip = at + new Vector3(p.Next(-0.12f, 0.12f) * radius, height, p.Next(-0.12f, 0.12f) * radius);
        var low = new Vector3[sides];
        var mid = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float phi = spin + (float)i / sides * MathF.Tau;
            float w = p.Next(0.8f, 1.15f);
            low[i] = at + new Vector3(MathF.Cos(phi) * radius * w, -1f, MathF.Sin(phi) * radius * w);
            mid[i] = Vector3.Lerp(low[i], tip, capFrom + p.Next(-0.08f, 0.08f));
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            f.Quad(low[i], mid[i], mid[j], low[j], Vary(rock, p.Random, 0.07f));
            f.Tri(mid[i], tip, mid[j], Vary(cap ?? rock * 1.05f, p.Random, 0.04f));
        }
    }

    /// <summary>A cluster of ice crystals: pointed six-sided prisms leaning out from one foot.</summary>
    public static void IceCrystals(SceneryPiece p, Vector3 at, float s, Color ice)
    {
        int count = 3 + p.Random.Next(3);
        for (int i = 0; i < count; i++)
        {
            float lean = i == 0 ? p.Next(0f, 0.15f) : p.Next(0.3f, 0.65f);
            float a = p.Next(0, MathF.Tau);
            var turn = Quaternion.CreateFromAxisAngle(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), lean);
            float k = i == 0 ? 1f : p.Next(0.45f, 0.75f);
            float h = 1.7f * s * k, r = 0.28f * s * k;
            var c = Vary(ice, p.Random, 0.07f);
            var foot = at + new Vector3(0, -0.2f, 0);
            Frustum(p.Lit, foot, turn, r, r, h, 5, c, a, top: false);
            Frustum(p.Lit, foot + Vector3.Transform(new Vector3(0, h, 0), turn), turn, r, 0f, r * 1.8f, 5, c * 1.06f, a);
        }
    }

    /// <summary>A snowman with a top hat, a carrot nose, coal eyes, stick arms and a red scarf, facing −z.</summary>
    public static void Snowman(SceneryPiece p, Vector3 at, float s, float yaw = 0f)
    {
        var f = p.Lit;
        var turn = Yaw(yaw);
        Vector3 W(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z) * s, turn);
        Blob(f, W(0, 0.7f, 0), new Vector3(0.95f) * s, SnowWhite, p.Random, 0.05f, 1, floor: -0.6f, shade: 0.03f);
        Blob(f, W(0, 1.85f, 0), new Vector3(0.7f) * s, SnowWhite, p.Random, 0.05f, 1, shade: 0.03f);
        Blob(f, W(0, 2.75f, 0), new Vector3(0.5f) * s, SnowWhite, p.Random, 0.04f, 1, shade: 0.03f);
        Frustum(f, W(0, 2.3f, 0), turn, 0.55f * s, 0.5f * s, 0.22f * s, 10, new Color(0.85f, 0.18f, 0.2f));
        Frustum(f, W(0, 3.12f, 0), turn, 0.55f * s, 0.55f * s, 0.06f * s, 10, new Color(0.12f, 0.12f, 0.16f));
        Frustum(f, W(0, 3.16f, 0), turn, 0.34f * s, 0.36f * s, 0.55f * s, 10, new Color(0.14f, 0.14f, 0.18f));
        Frustum(f, W(0, 2.78f, -0.45f), turn * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2 - 0.1f), 0.09f * s, 0f, 0.5f * s, 6, new Color(1f, 0.5f, 0.1f));
        var coal = new Color(0.08f, 0.08f, 0.1f);
        Gem(f, W(-0.17f, 2.93f, -0.44f), 0.06f * s, 1f, coal);
        Gem(f, W(0.17f, 2.93f, -0.44f), 0.06f * s, 1f, coal);
        for (int i = 0; i < 3; i++)
        {
            Gem(f, W(0, 1.6f + i * 0.3f, -0.68f + MathF.Abs(i - 1) * 0.05f), 0.07f * s, 1f, coal);
        }
        var stick = new Color(0.4f, 0.26f, 0.16f);
        Beam(f, W(-0.6f, 1.95f, 0), W(-1.5f, 2.55f, -0.1f), 0.05f * s, stick);
        Beam(f, W(0.6f, 1.95f, 0), W(1.45f, 2.45f, 0.1f), 0.05f * s, stick);
    }

    /// <summary>An igloo of staggered snow blocks with a tunnel opening toward −z (rotated by yaw).</summary>
    public static void Igloo(SceneryPiece p, Vector3 at, float radius, float yaw = 0f)
    {
        var f = p.Lit;
        const int rings = 5;
        const int sides = 12;
        var light = new Color(0.95f, 0.97f, 1f);
        var blue = new Color(0.84f, 0.9f, 0.98f);
        for (int k = 0; k < rings; k++)
        {
            float a0 = k * MathF.PI / 2 / rings, a1 = (k + 1) * MathF.PI / 2 / rings;
            // Each ring turned half a block against the one below, like laid bricks.
            float spin = yaw + (k % 2) * MathF.PI / sides;
            for (int i = 0; i < sides; i++)
            {
                float p0 = spin + i * MathF.Tau / sides, p1 = spin + (i + 1) * MathF.Tau / sides;
                Vector3 V(float phi, float a) => at + new Vector3(MathF.Cos(phi) * MathF.Cos(a), MathF.Sin(a), MathF.Sin(phi) * MathF.Cos(a)) * radius;
                var c = Vary((i + k) % 2 == 0 ? light : blue, p.Random, 0.02f);
                if (k == rings - 1)
                {
                    f.Tri(V(p0, a0), V(0, MathF.PI / 2), V(p1, a0), c);
                }
                else
                {
                    f.Quad(V(p0, a0), V(p0, a1), V(p1, a1), V(p1, a0), c);
                }
            }
        }
        var turn = Yaw(yaw);
        var front = at + Vector3.Transform(new Vector3(0, 0, -radius * 0.95f), turn);
        Box(f, front - new Vector3(0, 0.1f, 0), turn, new Vector3(radius * 0.8f, radius * 0.62f, radius * 0.7f), light);
        var door = new Color(0.2f, 0.28f, 0.42f);
        var dc = front + Vector3.Transform(new Vector3(0, 0, -radius * 0.36f), turn);
        float w = radius * 0.25f, h = radius * 0.45f;
        f.Quad(dc + Vector3.Transform(new Vector3(-w, 0, 0), turn), dc + Vector3.Transform(new Vector3(-w, h, 0), turn),
            dc + Vector3.Transform(new Vector3(w, h, 0), turn), dc + Vector3.Transform(new Vector3(w, 0, 0), turn), door);
    }

    /// <summary>A street lamp leaning its lantern over the road (toward x = 0); the lantern glows.</summary>
    public static void LampPost(SceneryPiece p, Vector3 at, Color iron, Color light)
    {
        float side = MathF.Sign(at.X);
        Box(p.Lit, at - new Vector3(0, 0.1f, 0), new Vector3(0.4f, 0.4f, 0.4f), 0f, iron);
        Frustum(p.Lit, at, 0.1f, 0.07f, 3.4f, 6, iron, 0.3f, top: false);
        var top = at + new Vector3(0, 3.4f, 0);
        var hang = top + new Vector3(-side * 0.75f, 0.05f, 0);
        Beam(p.Lit, top - new Vector3(0, 0.05f, 0), hang, 0.05f, iron);
        Frustum(p.Lit, hang + new Vector3(0, -0.05f, 0), 0.26f, 0f, 0.22f, 4, iron, MathF.PI / 4);
        Box(p.Glow, hang - new Vector3(0, 0.48f, 0), new Vector3(0.26f, 0.42f, 0.26f), 0f, light, bottom: true);
    }

    /// <summary>A little glowing mushroom: pale stem, cap in <paramref name="glow"/>.</summary>
    public static void GlowMushroom(SceneryPiece p, Vector3 at, float s, Color glow)
    {
        Frustum(p.Lit, at - new Vector3(0, 0.05f, 0), 0.09f * s, 0.07f * s, 0.42f * s, 4, new Color(0.78f, 0.8f, 0.9f), p.Next(0, 6), top: false);
        Blob(p.Glow, at + new Vector3(0, 0.42f * s, 0), new Vector3(0.32f, 0.2f, 0.32f) * s, glow, p.Random, 0.1f, floor: -0.1f, shade: 0.18f);
    }

    /// <summary>A cottage with a pitched roof and a chimney, its door facing −z (before the yaw).</summary>
    public static void Cottage(SceneryPiece p, Vector3 at, float s, float yaw, Color walls, Color roof, Color windows, bool windowsGlow)
    {
        var f = p.Lit;
        var turn = Yaw(yaw);
        Vector3 W(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z) * s, turn);
        Box(f, W(0, -0.2f, 0), turn, new Vector3(4f, 2.8f, 3.2f) * s, walls);
        // Gabled roof overhanging the walls a little.
        Vector3 a = W(-2.3f, 2.5f, -1.9f), b = W(2.3f, 2.5f, -1.9f), c = W(2.3f, 2.5f, 1.9f), d = W(-2.3f, 2.5f, 1.9f);
        Vector3 ridgeL = W(-2.3f, 4.2f, 0), ridgeR = W(2.3f, 4.2f, 0);
        f.Quad(a, ridgeL, ridgeR, b, Vary(roof, p.Random, 0.03f));
        f.Quad(c, ridgeR, ridgeL, d, Vary(roof * 0.92f, p.Random, 0.03f));
        f.Tri(W(-2f, 2.55f, -1.6f), W(-2f, 2.55f, 1.6f), W(-2f, 4f, 0), walls * 0.95f);
        f.Tri(W(2f, 2.55f, 1.6f), W(2f, 2.55f, -1.6f), W(2f, 4f, 0), walls * 0.95f);
        // The roof seen from below, so it does not vanish from a low camera.
        f.Quad(b, ridgeR, ridgeL, a, roof * 0.6f);
        f.Quad(d, ridgeL, ridgeR, c, roof * 0.6f);
        Box(f, W(1.1f, 3f, 0.6f), turn, new Vector3(0.55f, 1.8f, 0.55f) * s, new Color(0.6f, 0.35f, 0.3f));
        var door = new Color(0.45f, 0.28f, 0.18f);
        Panel(f, W(0, 0, -1.61f), turn, 0.45f * s, 1.5f * s, door);
        var windowFacets = windowsGlow ? p.Glow : f;
        Panel(windowFacets, W(-1.25f, 1.05f, -1.61f), turn, 0.35f * s, 0.7f * s, windows);
        Panel(windowFacets, W(1.25f, 1.05f, -1.61f), turn, 0.35f * s, 0.7f * s, windows);
        Panel(windowFacets, W(-2.01f, 1.05f, 0f), turn * Yaw(MathF.PI / 2), 0.35f * s, 0.7f * s, windows);
        Panel(windowFacets, W(2.01f, 1.05f, 0f), turn * Yaw(-MathF.PI / 2), 0.35f * s, 0.7f * s, windows);
    }

    /// <summary>A windmill: a white tower, a cone cap and four sails facing −z.</summary>
    public static void Windmill(SceneryPiece p, Vector3 at, float s)
    {
        var f = p.Lit;
        Frustum(f, at - new Vector3(0, 0.3f, 0), 1.7f * s, 1.05f * s, 7.3f * s, 8, new Color(0.95f, 0.92f, 0.86f), 0.2f, top: false, shade: 0.03f, random: p.Random);
        Frustum(f, at + new Vector3(0, 7f * s, 0), 1.3f * s, 0f, 1.9f * s, 8, new Color(0.78f, 0.3f, 0.25f), 0.2f);
        var hub = at + new Vector3(0, 6.4f * s, -1.25f * s);
        var wood = new Color(0.55f, 0.38f, 0.25f);
        var sail = new Color(0.96f, 0.94f, 0.88f);
        Beam(f, hub + new Vector3(0, 0, 0.5f * s), hub - new Vector3(0, 0, 0.2f * s), 0.18f * s, wood);
        for (int i = 0; i < 4; i++)
        {
            float a = 0.35f + i * MathF.PI / 2;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            var across = new Vector3(-dir.Y, dir.X, 0);
            var tip = hub + dir * 4.6f * s;
            Beam(f, hub, tip, 0.08f * s, wood);
            Vector3 q0 = hub + dir * 1f * s - new Vector3(0, 0, 0.05f), q1 = tip - new Vector3(0, 0, 0.05f);
            Vector3 q2 = q1 + across * 1.1f * s, q3 = q0 + across * 1.1f * s;
            f.Quad(q0, q3, q2, q1, sail);
            f.Quad(q0, q1, q2, q3, sail * 0.8f);
        }
    }

    /// <summary>A puffy cloud of a few squashed lumps.</summary>
    public static void Cloud(SceneryPiece p, Vector3 center, float s, Color white)
    {
        int puffs = 3 + p.Random.Next(2);
        for (int i = 0; i < puffs; i++)
        {
            float x = (i - (puffs - 1) / 2f) * 2.1f * s;
            float k = 1f - MathF.Abs(i - (puffs - 1) / 2f) * 0.25f;
            Blob(p.Lit, center + new Vector3(x, p.Next(-0.3f, 0.5f) * s, p.Next(-0.5f, 0.5f) * s), new Vector3(2.1f, 1.4f, 1.6f) * s * k, white, p.Random, 0.12f, floor: -0.35f, shade: 0.02f);
        }
    }

    /// <summary>A signboard on two posts, its face toward −z; <paramref name="stripe"/> paints a band across it.</summary>
    public static void Sign(SceneryPiece p, Vector3 at, float s, Color wood, Color board, Color stripe)
    {
        var f = p.Lit;
        Box(f, at + new Vector3(-0.9f * s, -0.2f, 0), new Vector3(0.16f, 2.3f, 0.16f) * s, 0f, wood);
        Box(f, at + new Vector3(0.9f * s, -0.2f, 0), new Vector3(0.16f, 2.3f, 0.16f) * s, 0f, wood);
        Box(f, at + new Vector3(0, 1.1f * s, 0), new Vector3(2.6f, 1.1f, 0.14f) * s, 0f, board, bottom: true);
        Box(f, at + new Vector3(0, 1.45f * s, -0.02f), new Vector3(2.2f, 0.35f, 0.14f) * s, 0f, stripe);
        // An arrow pointing down the road.
        var arrow = at + new Vector3(0, 1.28f * s, -0.1f * s);
        f.Tri(arrow + new Vector3(-0.35f, 0, 0) * s, arrow + new Vector3(0, 0.18f, 0) * s, arrow + new Vector3(0.35f, 0, 0) * s, stripe);
        f.Tri(arrow + new Vector3(-0.35f, 0, 0) * s, arrow + new Vector3(0.35f, 0, 0) * s, arrow + new Vector3(0, -0.18f, 0) * s, stripe * 0.85f);
    }

    /// <summary>
    /// A start gate over the road at z: two pillars beside the corridor and a banner beam high
    /// above it, all facing −z. Nothing comes lower than <paramref name="clearance"/> over the road.
    /// </summary>
    public static void Gate(SceneryPiece p, float z, float clearance, Color pillar, Color beam, Color banner, Color trim, bool round = false)
    {
        var f = p.Lit;
        float x = 5.2f;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var foot = new Vector3(side * x, -0.3f, z);
            if (round)
            {
                Frustum(f, foot, 0.7f, 0.55f, clearance + 2.4f, 8, pillar, 0.2f, shade: 0.04f, random: p.Random);
            }
            else
            {
                Box(f, foot, new Vector3(1.2f, clearance + 2.4f, 1.2f), 0f, pillar);
                Box(f, foot + new Vector3(0, 0, 0), new Vector3(1.6f, 0.9f, 1.6f), 0f, pillar * 0.85f);
            }
            Box(f, foot + new Vector3(0, clearance + 2.3f, 0), new Vector3(1.5f, 0.35f, 1.5f), 0f, trim);
            Frustum(f, foot + new Vector3(0, clearance + 2.65f, 0), 0.55f, 0f, 0.9f, 6, trim, 0.3f);
        }
        Box(f, new Vector3(0, clearance + 0.9f, z), new Vector3(x * 2f + 1.4f, 0.45f, 0.7f), 0f, beam, bottom: true);
        Box(f, new Vector3(0, clearance, z - 0.12f), new Vector3(x * 1.45f, 0.95f, 0.16f), 0f, banner, bottom: true);
        Box(f, new Vector3(0, clearance + 0.3f, z - 0.22f), new Vector3(x * 1.15f, 0.16f, 0.06f), 0f, trim, bottom: true);
    }

    /// <summary>A flat rectangle on a wall: <paramref name="at"/> is its bottom middle, its face toward −z of <paramref name="turn"/>.</summary>
    private static void Panel(Facets f, Vector3 at, Quaternion turn, float halfWidth, float height, Color color)
    {
        Vector3 V(float x, float y) => at + Vector3.Transform(new Vector3(x, y, 0), turn);
        f.Quad(V(-halfWidth, 0), V(-halfWidth, height), V(halfWidth, height), V(halfWidth, 0), color);
    }
}
