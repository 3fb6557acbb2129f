using System.Numerics;

namespace Engine;

/// <summary>One index range of one renderer's mesh, drawn with one material.</summary>
internal struct DrawItem
{
    public MeshRenderer Renderer;
    public Mesh Mesh;
    public Material Material;
    public int IndexStart;
    public int IndexCount;
    public Matrix4x4 World;

    /// <summary>Squared distance from the camera to the renderer's bounds centre.</summary>
    public float DistanceSquared;
}

/// <summary>
/// What a camera sees this frame: the live renderers in view, split into opaque ranges (nearest
/// first) and transparent ones (farthest first, so that blending covers what lies behind).
/// Lists are reused, so building one allocates nothing in steady state.
/// </summary>
internal sealed class DrawList
{
    // Comparison delegates kept once: sorting through an IComparer wraps it in a new delegate every call.
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    private static readonly Comparison<DrawItem> FrontToBack = static (a, b) => a.DistanceSquared.CompareTo(b.DistanceSquared);

    public List<DrawItem> Opaque { get; } = [];

    public List<DrawItem> Transparent { get; } = [];

    /// <summary>Renderers left out because they were outside the view.</summary>
    public int Culled { get; private set; }

    /// <param name="skip">A renderer left out of this list (the effects' batch in a picture made off the window), or null.</param>
    public void Build(CameraView view, MeshRenderer? skip = null)
    {
        Opaque.Clear();
        Transparent.Clear();
        Culled = 0;
        foreach (var r in LiveList<MeshRenderer>.All)
        {
            if (r == skip)
            {
                continue;
            }
            var mesh = r.Mesh;
            var materials = r.MaterialsNoCopy;
            if (mesh == null || mesh.IsDisposed || mesh.IndexCount == 0 || materials.Length == 0)
            {
                continue;
            }
            var world = r.Transform.LocalToWorld;
            var (center, radius) = WorldSphere(mesh.Bounds, world);
            if (!view.SphereVisible(center, radius) || !view.BoxVisible(WorldBounds(mesh.Bounds, world)))
            {
                Culled++;
                continue;
            }
            float distance = Vector3.DistanceSquared(center, view.Position);
            var starts = r.SubMeshStarts;
            int ranges = starts.Length == 0 ? 1 : starts.Length;
            for (int i = 0; i < ranges && i < materials.Length; i++)
            {
                var material = materials[i];
                if (material == null)
                {
                    continue;
                }
                int start = starts.Length == 0 ? 0 : Math.Clamp(starts[i], 0, mesh.IndexCount);
                int end = starts.Length == 0 || i + 1 >= starts.Length ? mesh.IndexCount : Math.Clamp(starts[i + 1], 0, mesh.IndexCount);
                // Whole triangles only: a range that splits one would shift every later corner.
                start -= start % 3;
                end -= end % 3;
                if (end <= start)
                {
                    continue;
                }
                var item = new DrawItem
                {
                    Renderer = r,
                    Mesh = mesh,
                    Material = material,
                    IndexStart = start,
                    IndexCount = end - start,
                    World = world,
                    DistanceSquared = distance,
                };
                (material.Transparent ? Transparent : Opaque).Add(item);
            }
        }
        // Near opaque things first: pixels they cover fail the depth test before any shading, and
        // shading pixels is a large part of a frame under a software rasteriser.
        Opaque.Sort(FrontToBack);
        Transparent.Sort(BackToFront);
    }

    /// <summary>A sphere around local bounds after a transform (radius grown by the largest axis scale).</summary>
    public static (Vector3 Center, float Radius) WorldSphere(Bounds bounds, Matrix4x4 world)
    {
        var center = Vector3.Transform(bounds.Center, world);
        float scale = MathF.Sqrt(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        return (center, bounds.Size.Length() * 0.5f * scale);
    }

    /// <summary>The world-space box around local bounds after a transform.</summary>
    public static Bounds WorldBounds(Bounds bounds, Matrix4x4 world)
    {
        var center = Vector3.Transform(bounds.Center, world);
        var e = bounds.Size * 0.5f;
        var extent = new Vector3(
            MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
            MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
            MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
        return new Bounds(center - extent, center + extent);
    }
}
