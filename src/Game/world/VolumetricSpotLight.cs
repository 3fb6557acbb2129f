/// <summary>
/// The visible beam of a spot light: an open four-sided pyramid from the light out to its range, as
/// wide as its cone, in the light's colour, fading from <see cref="maximumOpacity"/> at the tip to
/// nothing at the base. Sits on the light's object beside a mesh renderer with a vertex-coloured
/// transparent material, and follows the light's angle, range and colour every frame.
/// </summary>
public class VolumetricSpotLight : Component
{
    private const int VERTEX_COUNT = 5;

    // The four side faces; the base stays open.
    private static readonly int[] TRIANGLES = [0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1];

    /// <summary>Opacity at the tip, multiplied into the light colour's alpha.</summary>
    public float maximumOpacity = 0.25f;

    private MeshRenderer? filter;
    private Light? light;
    private Mesh? mesh;

    // One mesh refilled in place every frame: its GPU copy is updated, never re-created.
    private readonly Vector3[] positions = new Vector3[VERTEX_COUNT];
    private readonly Vector3[] normals = new Vector3[VERTEX_COUNT];
    private readonly Color[] colors = new Color[VERTEX_COUNT];

    protected override void Start()
    {
        filter = GetComponent<MeshRenderer>();
        light = GetComponent<Light>();
        if (light == null || light.Type != LightType.Spot)
        {
            Zint.LogError("Attached Volumetric Light Mesh to a non-supported Light Type. Please use Spotlight lights.");
        }
    }

    protected override void Update()
    {
        mesh = BuildMesh();
        if (filter != null)
        {
            filter.Mesh = mesh;
        }
    }

    /// <summary>Fills the beam mesh from the light's current spot angle, range and colour, and returns it.</summary>
    public Mesh BuildMesh()
    {
        if (mesh == null || mesh.IsDisposed)
        {
            mesh = new Mesh("Volumetric Light Beam") { Dynamic = true };
            mesh.SetData(positions, normals, (int[])TRIANGLES.Clone(), colors);
        }
        if (light == null)
        {
            return mesh;
        }
        float range = light.Range;
        float h = MathF.Tan(light.SpotAngle * 0.5f * MathF.PI / 180f) * range;
        var c = light.Color;
        var tip = new Color(c.R, c.G, c.B, c.A * maximumOpacity);
        var edge = new Color(c.R, c.G, c.B, 0f);
        bool changed = Set(0, Vector3.Zero, tip)
            | Set(1, new Vector3(h, h, range), edge)
            | Set(2, new Vector3(-h, h, range), edge)
            | Set(3, new Vector3(-h, -h, range), edge)
            | Set(4, new Vector3(h, -h, range), edge);
        // Unchanged data needs no new upload.
        if (changed)
        {
            mesh.MarkChanged();
        }
        return mesh;
    }

    private bool Set(int i, Vector3 position, Color color)
    {
        if (positions[i] == position && colors[i] == color)
        {
            return false;
        }
        positions[i] = position;
        colors[i] = color;
        // Unlit, so the normals only have to exist: along the beam.
        normals[i] = Vector3.UnitZ;
        return true;
    }

    protected override void OnDestroy()
    {
        if (filter != null && filter.Mesh == mesh)
        {
            filter.Mesh = null;
        }
        mesh?.Dispose();
        mesh = null;
    }
}
