/// <summary>
/// A large piece cut into cells across and along the road, one renderer each, so that the cells
/// outside the view are left out whole: under the software rasteriser every triangle sent costs
/// its transform and setup even when it lands off screen, and the fixed scenery around the statue
/// is never wholly out of view. Each triangle goes to the cell its middle falls in, unchanged
/// (same corners, same colours, same order within its range), so the cells together draw exactly
/// what the whole does; the near/far switch still picks one version for all of them at once.
/// </summary>
public static class SceneryCells
{
    /// <summary>Edges of the bands across the road (x): beside it on either side, then out to the backdrop.</summary>
    public static readonly float[] AcrossEdges = [-25f, 0f, 25f];

    /// <summary>Length along z of one cell.</summary>
    public const float CELL_LENGTH = 100f;

    /// <summary>Both versions of a piece, cut into the same cells; a cell may be empty in one of them.</summary>
    public static (BakedMesh Near, BakedMesh Far)[] Cut(SceneryMeshes whole, float zFrom, float zTo, string name)
    {
        int slices = Math.Max(1, (int)MathF.Ceiling((zTo - zFrom) / CELL_LENGTH));
        int cells = slices * (AcrossEdges.Length + 1);
        int CellOf(Vector3 middle)
        {
            int band = 0;
            while (band < AcrossEdges.Length && middle.X >= AcrossEdges[band])
            {
                band++;
            }
            int slice = Math.Clamp((int)MathF.Floor((middle.Z - zFrom) / CELL_LENGTH), 0, slices - 1);
            return slice * (AcrossEdges.Length + 1) + band;
        }
        var near = Cut(whole.Near, cells, CellOf, name);
        var far = Cut(whole.Far, cells, CellOf, name + " far");
        // Cells empty in both versions would be renderers that never draw.
        return Enumerable.Range(0, cells).Where(i => near[i].Mesh.IndexCount > 0 || far[i].Mesh.IndexCount > 0).Select(i => (near[i], far[i])).ToArray();
    }

    private static BakedMesh[] Cut(BakedMesh whole, int cells, Func<Vector3, int> cellOf, string name)
    {
        var mesh = whole.Mesh;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var indices = mesh.Indices;
        var builders = new MeshBuilder[cells];
        var remaps = new int[cells][];
        // Kept by hand rather than by StartSubMesh, which skips an empty range and would shift a
        // cell's glow onto the lit material.
        var cellStarts = new List<int>[cells];
        for (int c = 0; c < cells; c++)
        {
            builders[c] = new MeshBuilder();
            cellStarts[c] = [];
            remaps[c] = new int[mesh.VertexCount];
            Array.Fill(remaps[c], -1);
        }
        var starts = whole.SubMeshStarts;
        int ranges = starts.Length == 0 ? 1 : starts.Length;
        for (int r = 0; r < ranges; r++)
        {
            int from = starts.Length == 0 ? 0 : starts[r];
            int to = starts.Length == 0 || r + 1 >= starts.Length ? mesh.IndexCount : starts[r + 1];
            for (int c = 0; c < cells; c++)
            {
                cellStarts[c].Add(builders[c].IndexCount);
            }
            for (int t = from; t + 2 < to; t += 3)
            {
                int i = indices[t], j = indices[t + 1], k = indices[t + 2];
                int c = cellOf((positions[i] + positions[j] + positions[k]) / 3f);
                var b = builders[c];
                var remap = remaps[c];
                int Corner(int v) => remap[v] >= 0 ? remap[v] : remap[v] = b.AddVertex(positions[v], normals[v], colors != null ? colors[v] : Color.White);
                int a = Corner(i), d = Corner(j), e = Corner(k);
                b.AddTriangle(a, d, e);
            }
        }
        return builders.Select((b, c) => new BakedMesh(b.ToMesh($"{name} {c}"), whole.Materials, starts.Length == 0 ? [] : cellStarts[c].ToArray())).ToArray();
    }
}
