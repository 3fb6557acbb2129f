/// <summary>
/// One scenery piece while it is being built: lit facets, glowing facets (unlit, for lamps,
/// fireflies, the moon) and the piece's own random source, so a piece comes out the same every
/// time. What is drawn goes into both versions of the piece, or, as <see cref="Version"/> says,
/// into the near one only (small props) or the far one only (a coarser ground): the far version
/// is what a camera far away draws. Each version is one mesh with one or two index ranges: one
/// renderer, one or two draw calls.
/// </summary>
internal sealed class SceneryPiece(Random random)
{
    public SceneryPiece(int seed)
        : this(new Random(seed))
    {
    }

    /// <summary>Vertex colours lit by the sun: one material for every lit piece of every theme.</summary>
    public static readonly Material LitMaterial = new("Scenery", Color.White);

    /// <summary>Vertex colours as they are, never shaded nor fogged: things that give light.</summary>
    public static readonly Material GlowMaterial = new("Scenery glow", Color.White) { Unlit = true };

    private readonly Facets lit = new();
    private readonly Facets glow = new();
    private readonly Facets nearLit = new();
    private readonly Facets nearGlow = new();
    private readonly Facets farLit = new();

    /// <summary>Which version what is drawn now goes into.</summary>
    public PieceVersion Version { get; set; }

    /// <summary>Shorthand for drawing into the near version only (true) or into both (false).</summary>
    public bool NearOnly
    {
        get => Version == PieceVersion.Near;
        set => Version = value ? PieceVersion.Near : PieceVersion.Both;
    }

    public Facets Lit => Version switch { PieceVersion.Near => nearLit, PieceVersion.Far => farLit, _ => lit };

    /// <summary>Glowing facets; the far version shares the glow of both.</summary>
    public Facets Glow => Version == PieceVersion.Near ? nearGlow : glow;

    /// <summary>The piece's random source; pieces cut from one whole share it, so the whole comes out as it would in one piece.</summary>
    public Random Random { get; } = random;

    /// <summary>The ground's height under (x, z) in this piece: props stand on it.</summary>
    public Func<float, float, float> Height { get; set; } = static (_, _) => 0f;

    /// <summary>The point on the ground at (x, z).</summary>
    public Vector3 On(float x, float z) => new(x, Height(x, z), z);

    public Vector3 On(Vector2 at) => On(at.X, at.Y);

    public float Next(float from, float to) => from + (float)Random.NextDouble() * (to - from);

    public bool Chance(double p) => Random.NextDouble() < p;

    public T Pick<T>(ReadOnlySpan<T> items) => items[Random.Next(items.Length)];

    public SceneryMeshes Finish(string name) =>
        new(Combine(name, [lit, nearLit], [glow, nearGlow]), Combine(name + " far", [lit, farLit], [glow]));

    private static BakedMesh Combine(string name, Facets[] litParts, Facets[] glowParts)
    {
        var b = new MeshBuilder();
        bool glows = glowParts.Any(g => g.Triangles > 0);
        if (glows)
        {
            b.StartSubMesh();
        }
        foreach (var part in litParts)
        {
            b.Add(part.Builder.ToMesh(), Matrix4x4.Identity);
        }
        if (!glows)
        {
            return new BakedMesh(b.ToMesh(name), [LitMaterial], []);
        }
        b.StartSubMesh();
        foreach (var part in glowParts)
        {
            b.Add(part.Builder.ToMesh(), Matrix4x4.Identity);
        }
        return new BakedMesh(b.ToMesh(name), [LitMaterial, GlowMaterial], b.SubMeshStarts);
    }
}

internal enum PieceVersion
{
    Both,
    Near,
    Far,
}

/// <summary>A piece's two versions: everything, and what still shows from far away.</summary>
public sealed record SceneryMeshes(BakedMesh Near, BakedMesh Far);

/// <summary>
/// Keeps props from standing inside each other and inside the places that must stay clear. In a
/// repeating segment distances along z wrap around its length, so two props never crowd each
/// other across the join of two copies either, and none pokes out of its own segment.
/// </summary>
internal sealed class Placer(Func<Vector2, float, bool> allowed, float period = 0f)
{
    private readonly List<(Vector2 At, float Radius)> taken = [];

    public IReadOnlyList<(Vector2 At, float Radius)> Taken => taken;

    public bool Fits(Vector2 at, float radius)
    {
        if (!allowed(at, radius))
        {
            return false;
        }
        foreach (var (p, r) in taken)
        {
            float dx = p.X - at.X;
            float dz = MathF.Abs(p.Y - at.Y);
            if (period > 0f)
            {
                dz = MathF.Min(dz, period - dz);
            }
            float min = r + radius;
            if (dx * dx + dz * dz < min * min)
            {
                return false;
            }
        }
        return true;
    }

    public bool TryTake(Vector2 at, float radius)
    {
        if (!Fits(at, radius))
        {
            return false;
        }
        taken.Add((at, radius));
        return true;
    }

    /// <summary>Marks a place as taken without checking it (a landmark placed by hand).</summary>
    public void Reserve(Vector2 at, float radius) => taken.Add((at, radius));

    /// <summary>
    /// Up to <paramref name="count"/> free spots with |x| in [xMin, xMax] (either side at random)
    /// and z in [zMin, zMax], a few tries each.
    /// </summary>
    public List<Vector2> Scatter(SceneryPiece piece, int count, float xMin, float xMax, float zMin, float zMax, float radius, int side = 0)
    {
        var spots = new List<Vector2>(count);
        for (int i = 0; i < count; i++)
        {
            for (int attempt = 0; attempt < 24; attempt++)
            {
                float s = side != 0 ? side : (piece.Chance(0.5) ? -1f : 1f);
                var at = new Vector2(s * piece.Next(xMin, xMax), piece.Next(zMin, zMax));
                if (TryTake(at, radius))
                {
                    spots.Add(at);
                    break;
                }
            }
        }
        return spots;
    }
}
