/// <summary>
/// Small helpers for the procedural models of the rider, the cameraman and the track: tubes
/// between two points, ellipsoids, boxes and turns about an axis. Low segment counts on
/// purpose: every triangle costs about 0.3 µs under the software rasteriser.
/// </summary>
public static class ModelKit
{
    private static readonly Mesh UnitSphere = MeshBuilder.Sphere(1f, 12, 8);
    private static readonly Mesh SmallSphere = MeshBuilder.Sphere(1f, 8, 6);

    /// <summary>A round tube from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static void Tube(MeshBuilder b, Vector3 from, Vector3 to, float radius, Color color, int segments = 8)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-5f)
        {
            return;
        }
        var tube = MeshBuilder.Cylinder(radius, 1f, segments);
        b.Add(tube, MeshBuilder.Pose((from + to) * 0.5f, Rotations.FromTo(Vector3.UnitY, d / length), new Vector3(1f, length, 1f)), color);
    }

    /// <summary>A capsule-ended limb from one point to another (rounded joints read softer than cut tubes).</summary>
    public static void Limb(MeshBuilder b, Vector3 from, Vector3 to, float radius, Color color, int segments = 10)
    {
        var d = to - from;
        float length = d.Length();
        var capsule = MeshBuilder.Capsule(radius, length + 2f * radius, segments, 6);
        b.Add(capsule, MeshBuilder.Pose((from + to) * 0.5f, Rotations.FromTo(Vector3.UnitY, length > 1e-5f ? d / length : Vector3.UnitY)), color);
    }

    public static void Ellipsoid(MeshBuilder b, Vector3 center, Vector3 radii, Color color, Quaternion? rotation = null, bool fine = true) =>
        b.Add(fine ? UnitSphere : SmallSphere, MeshBuilder.Pose(center, rotation ?? Quaternion.Identity, radii), color);

    public static void Ball(MeshBuilder b, Vector3 center, float radius, Color color, bool fine = true) =>
        Ellipsoid(b, center, new Vector3(radius), color, null, fine);

    public static void Box(MeshBuilder b, Vector3 center, Vector3 size, Color color, Quaternion? rotation = null) =>
        b.Add(MeshBuilder.Box(Vector3.One), MeshBuilder.Pose(center, rotation ?? Quaternion.Identity, size), color);

    public static Quaternion AboutX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Euler.Deg2Rad);

    public static Quaternion AboutY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Euler.Deg2Rad);

    public static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Euler.Deg2Rad);

    /// <summary>A new child object at a local position.</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition = default)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    public static MeshRenderer Renderer(SceneObject obj, Mesh mesh, params Material[] materials)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = materials;
        return r;
    }

    /// <summary>A material that shows the vertex colours as they are.</summary>
    public static Material VertexColours(string name) => new(name, Color.White);
}
