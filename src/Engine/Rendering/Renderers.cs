using System.Numerics;

namespace Tuyul.Engine;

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
        set => materials = (Material[])(value ?? []).Clone();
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

    internal Material[] MaterialsNoCopy => materials;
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

    /// <summary>The camera that draws this frame, or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in FindObjectsOfType<Camera>())
            {
                if (c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth))
                {
                    best = c;
                }
            }
            return best;
        }
    }
}

/// <summary>A light shining from its object's forward axis everywhere at once (the sun).</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;
}

/// <summary>Ambient light and fog, one set per scene.</summary>
public static class RenderSettings
{
    public static Color Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);

    public static Color FogColor { get; set; } = new(0.7f, 0.8f, 0.9f);

    /// <summary>Distance at which fog starts, and where it is complete.</summary>
    public static float FogStart { get; set; } = 60f;

    public static float FogEnd { get; set; } = 300f;

    public static bool Fog { get; set; } = true;

    internal static void Reset()
    {
        Ambient = new(0.45f, 0.45f, 0.5f);
        FogColor = new(0.7f, 0.8f, 0.9f);
        FogStart = 60f;
        FogEnd = 300f;
        Fog = true;
    }
}
