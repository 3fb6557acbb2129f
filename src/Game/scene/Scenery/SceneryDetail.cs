/// <summary>
/// Shows a scenery piece's near version while the drawing camera is close to it and its far
/// version (no small props) beyond <see cref="SWITCH_DISTANCE"/>. Triangles cost here even when
/// they cover a pixel or two, and at the start of a long run most of the road's length is far
/// away. Swaps meshes only when the side changes, so a steady frame allocates nothing.
/// </summary>
public sealed class SceneryDetail : Component
{
    /// <summary>From the camera to the nearest point of the piece's box; beyond it flowers and pebbles are a pixel each.</summary>
    public const float SWITCH_DISTANCE = 90f;

    private bool? showingNear;

    public SceneryMeshes? Meshes { get; set; }

    /// <summary>When the piece is cut into cells (<see cref="SceneryCells"/>): their renderers and versions, switched all together.</summary>
    public (MeshRenderer Renderer, BakedMesh Near, BakedMesh Far)[]? Cells { get; set; }

    public bool ShowingNear => showingNear ?? true;

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    /// <summary>Picks the version for the drawing camera's position now.</summary>
    public void Refresh()
    {
        var camera = Camera.Main;
        if (Meshes == null || camera == null)
        {
            return;
        }
        bool near = DistanceTo(camera.Transform.Position) <= SWITCH_DISTANCE;
        if (near == showingNear)
        {
            return;
        }
        showingNear = near;
        if (Cells != null)
        {
            foreach (var (cell, nearMesh, farMesh) in Cells)
            {
                (near ? nearMesh : farMesh).ApplyTo(cell);
            }
        }
        else if (GetComponent<MeshRenderer>() is MeshRenderer renderer)
        {
            (near ? Meshes.Near : Meshes.Far).ApplyTo(renderer);
        }
    }

    /// <summary>How far a point is from the near version's box, placed at the piece's position (pieces are only moved, never turned).</summary>
    public float DistanceTo(Vector3 point)
    {
        if (Meshes == null)
        {
            return float.PositiveInfinity;
        }
        var bounds = Meshes.Near.Mesh.Bounds;
        var local = point - Transform.Position;
        var outside = Vector3.Max(Vector3.Zero, Vector3.Max(bounds.Min - local, local - bounds.Max));
        return outside.Length();
    }
}
