using Engine.Geometry;

/// <summary>
/// One pre-broken piece of a statue. Everything is in the chunk's own frame, whose origin is its
/// centre of mass (what a physics body expects), and the chunk sits at <see cref="Center"/> in the
/// statue's frame. <see cref="Hull"/> is its physics shape, worked out with the model and shared by
/// every statue of it.
/// </summary>
public sealed record StatueChunk(
    int Index,
    string Part,
    Vector3 Center,
    ConvexPolyhedron Shape,
    IReadOnlyList<Vector3> Points,
    Mesh Mesh,
    Color Outer,
    Color Inner,
    float Volume,
    HullShape Hull);

/// <summary>
/// A statue model, built once in code: its chunks and the intact statue baked into one mesh (one
/// draw call until it breaks). Shared by every instance: treat it as read-only.
/// </summary>
public sealed record StatueModel(
    int ModelNumber,
    string Name,
    IReadOnlyList<StatueChunk> Chunks,
    Mesh IntactMesh,
    Bounds Bounds,
    float Volume,
    double BuildMilliseconds)
{
    /// <summary>The resource path the scene loads it by.</summary>
    public string PrefabPath => StatueModels.PrefabPath(ModelNumber);
}
