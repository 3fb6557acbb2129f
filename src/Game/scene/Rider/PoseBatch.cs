/// <summary>
/// Draws many moving parts with one draw call: each frame, after animation and physics have
/// placed them, every active part's mesh is written at its current pose into one dynamic mesh
/// (in this object's space). Draw calls cost about 11 µs each here, re-posing a few thousand
/// vertices far less, and the parts keep their own objects, rigid bodies and animation.
/// Allocates nothing once the mesh has grown to its working size.
/// </summary>
public sealed class PoseBatch : Component
{
    private readonly List<(Transform Part, Mesh Mesh)> parts = [];
    private bool[] laidOut = [];
    private bool[] mirroredAtLayout = [];
    private int[] firstVertex = [];
    private bool hasLayout;

    public Mesh Mesh { get; } = new("pose batch") { Dynamic = true };

    public int PartCount => parts.Count;

    public void Add(Transform part, Mesh mesh)
    {
        parts.Add((part, mesh));
        hasLayout = false;
    }

    /// <summary>
    /// Writes the parts at their poses now (done every late frame step). The layout — which parts
    /// are drawn and where their vertices sit — is kept while it holds, so most frames only move
    /// vertices: the triangles are the same as the frame before.
    /// </summary>
    public void Rebuild()
    {
        Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
        if (!LayoutHolds(toLocal))
        {
            Layout(toLocal);
        }
        var positions = Mesh.Positions;
        var normals = Mesh.Normals;
        for (int p = 0; p < parts.Count; p++)
        {
            if (!laidOut[p])
            {
                continue;
            }
            var (part, mesh) = parts[p];
            var pose = part.LocalToWorld * toLocal;
            Matrix4x4.Invert(pose, out var inverse);
            var normalPose = Matrix4x4.Transpose(inverse);
            var src = mesh.Positions;
            var srcNormals = mesh.Normals;
            int at = firstVertex[p];
            for (int v = 0; v < mesh.VertexCount; v++)
            {
                positions[at + v] = Vector3.Transform(src[v], pose);
                var n = Vector3.TransformNormal(srcNormals[v], normalPose);
                float length = n.LengthSquared();
                normals[at + v] = length > 1e-20f ? n * (1f / MathF.Sqrt(length)) : Vector3.UnitY;
            }
        }
        Mesh.MarkChanged();
    }

    protected override void LateUpdate()
    {
        // Only the picture needs the parts re-posed; a run nobody draws skips it.
        if (SceneObject.Scene.Runtime.IsDrawn)
        {
            Rebuild();
        }
    }

    private static bool Drawn(Transform part) => !part.SceneObject.IsDestroyed && part.SceneObject.ActiveInHierarchy;

    private static bool Mirrored(Transform part, Matrix4x4 toLocal) => (part.LocalToWorld * toLocal).GetDeterminant() < 0f;

    /// <summary>The same parts are drawn as when the layout was made, none of them turned inside out since.</summary>
    private bool LayoutHolds(Matrix4x4 toLocal)
    {
        if (!hasLayout)
        {
            return false;
        }
        for (int p = 0; p < parts.Count; p++)
        {
            bool drawn = Drawn(parts[p].Part);
            if (drawn != laidOut[p] || (drawn && Mirrored(parts[p].Part, toLocal) != mirroredAtLayout[p]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Places the drawn parts' vertices one after another and writes their triangles (a part switched
    /// off or destroyed, such as a lost bike piece, simply stops being drawn).
    /// </summary>
    private void Layout(Matrix4x4 toLocal)
    {
        int n = parts.Count;
        laidOut = new bool[n];
        mirroredAtLayout = new bool[n];
        firstVertex = new int[n];
        int vertices = 0, indices = 0;
        bool colours = false;
        for (int p = 0; p < n; p++)
        {
            var (part, mesh) = parts[p];
            laidOut[p] = Drawn(part);
            if (!laidOut[p])
            {
                continue;
            }
            mirroredAtLayout[p] = Mirrored(part, toLocal);
            firstVertex[p] = vertices;
            vertices += mesh.VertexCount;
            indices += mesh.IndexCount;
            colours |= mesh.Colors != null;
        }
        var positionArray = new Vector3[vertices];
        var normalArray = new Vector3[vertices];
        var colourArray = colours ? new Color[vertices] : null;
        var indexArray = new int[indices];
        int i = 0;
        for (int p = 0; p < n; p++)
        {
            if (!laidOut[p])
            {
                continue;
            }
            var mesh = parts[p].Mesh;
            int at = firstVertex[p];
            if (colourArray != null)
            {
                for (int v = 0; v < mesh.VertexCount; v++)
                {
                    colourArray[at + v] = mesh.Colors?[v] ?? Color.White;
                }
            }
            var src = mesh.Indices;
            bool mirrored = mirroredAtLayout[p];
            // A mirroring pose turns the winding inside out; swap two corners to keep faces outward.
            for (int k = 0; k + 2 < mesh.IndexCount; k += 3)
            {
                indexArray[i++] = at + src[k];
                indexArray[i++] = at + (mirrored ? src[k + 2] : src[k + 1]);
                indexArray[i++] = at + (mirrored ? src[k + 1] : src[k + 2]);
            }
        }
        Mesh.SetData(positionArray, normalArray, indexArray, colourArray);
        hasLayout = true;
    }
}

/// <summary>
/// A bike piece coming loose: its colliders stay off while it is kinematic (riding inside the bike's
/// box, where an immovable shape would shove the bike) and come on once the game sets it loose, and
/// at that moment it gets a small nudge, so a wheel standing on its rim tips over instead of
/// balancing there.
/// </summary>
public sealed class CollidersWhenLoose : Component
{
    /// <summary>Velocity change in world axes when the piece comes loose.</summary>
    public Vector3 looseNudge;

    /// <summary>Spin (radians per second, world axes) when the piece comes loose.</summary>
    public Vector3 looseSpin;

    private Rigidbody? body;
    private Collider[] colliders = [];
    private bool wasLoose;

    protected override void FixedUpdate() => Apply();

    /// <summary>Brings the colliders in line with the body now.</summary>
    public void Apply()
    {
        if (body == null)
        {
            // Looked up once: the piece's colliders are fixed when it is built.
            body = GetComponent<Rigidbody>();
            colliders = SceneObject.GetComponents<Collider>();
            if (body == null)
            {
                return;
            }
        }
        bool loose = !body.IsKinematic;
        foreach (var collider in colliders)
        {
            if (collider.Enabled != loose)
            {
                collider.Enabled = loose;
            }
        }
        if (loose && !wasLoose)
        {
            body.AddForce(looseNudge, ForceMode.VelocityChange);
            body.AngularVelocity += looseSpin;
        }
        wasLoose = loose;
    }
}
