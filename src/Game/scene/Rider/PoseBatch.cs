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
    private readonly MeshBuilder builder = new();

    public Mesh Mesh { get; } = new("pose batch") { Dynamic = true };

    public int PartCount => parts.Count;

    public void Add(Transform part, Mesh mesh) => parts.Add((part, mesh));

    /// <summary>Writes the parts at their poses now (done every late frame step).</summary>
    public void Rebuild()
    {
        builder.Clear();
        Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
        foreach (var (part, mesh) in parts)
        {
            // A part switched off or destroyed (a lost bike piece) simply stops being drawn.
            if (part.SceneObject.IsDestroyed || !part.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            builder.Add(mesh, part.LocalToWorld * toLocal);
        }
        builder.WriteTo(Mesh);
    }

    protected override void LateUpdate()
    {
        // Only the picture needs the parts re-posed; a run nobody draws skips it.
        if (SceneObject.Scene.Runtime.IsDrawn)
        {
            Rebuild();
        }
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
