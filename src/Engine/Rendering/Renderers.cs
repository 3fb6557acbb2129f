using System.Numerics;

namespace Engine;

/// <summary>Draws a mesh at its object's pose with one material per sub-range (one material = whole mesh).</summary>
public sealed class MeshRenderer : Component
{
    private Material[] materials = [];

    public Mesh? Mesh { get; set; }

    /// <summary>
    /// The materials. Reading gives a copy of the list and writing replaces it, so that a changed
    /// entry takes effect only when the list is written back.
    /// </summary>
    public Material[] Materials
    {
        get => (Material[])materials.Clone();
        set
        {
            value ??= [];
            // A list of the same length is copied into the renderer's own, so that swapping a mesh's
            // versions back and forth (near and far scenery) makes no garbage.
            if (value.Length == materials.Length)
            {
                value.CopyTo(materials, 0);
            }
            else
            {
                materials = (Material[])value.Clone();
            }
        }
    }

    /// <summary>The first material (what the renderer draws the mesh with when it has no sub-ranges).</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value == null)
            {
                materials = [];
            }
            else if (materials.Length == 0)
            {
                materials = [value];
            }
            else
            {
                materials[0] = value;
            }
        }
    }

    /// <summary>
    /// Index ranges of the mesh drawn with each material: material i draws indices
    /// [SubMeshStarts[i], SubMeshStarts[i + 1]). Empty: the first material draws everything.
    /// </summary>
    public int[] SubMeshStarts { get; set; } = [];

    /// <summary>Casts a round blob shadow on the ground under the object.</summary>
    public bool BlobShadow { get; set; }

    /// <summary>Radius of the blob shadow in world units; 0 sizes it from the mesh bounds.</summary>
    public float BlobShadowRadius { get; set; }

    internal Material[] MaterialsNoCopy => materials;

    public int MaterialCount => materials.Length;

    /// <summary>One material of the list, without copying the list (for checks made every frame).</summary>
    public Material? GetMaterial(int index) => (uint)index < (uint)materials.Length ? materials[index] : null;

    /// <summary>Replaces one material of the list, as writing back a changed copy of <see cref="Materials"/> would, without the copy.</summary>
    public void SetMaterial(int index, Material material)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)materials.Length, nameof(index));
        materials[index] = material;
    }

    protected internal override void OnEnable() => LiveList<MeshRenderer>.Add(this);

    protected internal override void OnDisable() => LiveList<MeshRenderer>.Remove(this);
}

/// <summary>
/// A viewpoint. The active camera with the highest depth draws the scene; the others wait.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 1000f;

    public float Depth { get; set; }

    public Color Background { get; set; } = new(0.55f, 0.75f, 0.95f);

    public Vector3 ViewDirection => Transform.Forward;

    /// <summary>The camera that draws this frame (on equal depth the one created first), or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in LiveList<Camera>.All)
            {
                if (best == null || c.Depth > best.Depth || (c.Depth == best.Depth && c.CreationOrder < best.CreationOrder))
                {
                    best = c;
                }
            }
            return best;
        }
    }

    protected internal override void OnEnable() => LiveList<Camera>.Add(this);

    protected internal override void OnDisable() => LiveList<Camera>.Remove(this);
}

/// <summary>A light shining from its object's forward axis everywhere at once (the sun).</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>The light the lit shader uses: the first live one created.</summary>
    internal static DirectionalLight? Main
    {
        get
        {
            DirectionalLight? first = null;
            foreach (var l in LiveList<DirectionalLight>.All)
            {
                if (first == null || l.CreationOrder < first.CreationOrder)
                {
                    first = l;
                }
            }
            return first;
        }
    }

    protected internal override void OnEnable() => LiveList<DirectionalLight>.Add(this);

    protected internal override void OnDisable() => LiveList<DirectionalLight>.Remove(this);
}

/// <summary>
/// Ambient light and fog of the running runtime (each runtime starts from the defaults below).
/// </summary>
public static class RenderSettings
{
    public static Color Ambient
    {
        get => Values.Ambient;
        set => Values.Ambient = value;
    }

    public static Color FogColor
    {
        get => Values.FogColor;
        set => Values.FogColor = value;
    }

    /// <summary>Distance at which fog starts, and where it is complete.</summary>
    public static float FogStart
    {
        get => Values.FogStart;
        set => Values.FogStart = value;
    }

    public static float FogEnd
    {
        get => Values.FogEnd;
        set => Values.FogEnd = value;
    }

    public static bool Fog
    {
        get => Values.Fog;
        set => Values.Fog = value;
    }

    /// <summary>Height of the ground that blob shadows lie on.</summary>
    public static float ShadowGroundHeight
    {
        get => Values.ShadowGroundHeight;
        set => Values.ShadowGroundHeight = value;
    }

    /// <summary>Colour of blob shadows; its alpha is their darkness at the centre.</summary>
    public static Color ShadowColor
    {
        get => Values.ShadowColor;
        set => Values.ShadowColor = value;
    }

    private static RenderSettingsValues Values => Runtime.Current.RenderSettings;
}

/// <summary>One runtime's <see cref="RenderSettings"/>.</summary>
internal sealed class RenderSettingsValues
{
    public Color Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);

    public Color FogColor { get; set; } = new(0.7f, 0.8f, 0.9f);

    public float FogStart { get; set; } = 60f;

    public float FogEnd { get; set; } = 300f;

    public bool Fog { get; set; } = true;

    public float ShadowGroundHeight { get; set; }

    public Color ShadowColor { get; set; } = new(0.05f, 0.05f, 0.1f, 0.45f);
}
