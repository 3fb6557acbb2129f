using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle mesh data kept on the CPU. Only the window host uploads it to the GPU (headless runs
/// never do); it re-uploads when <see cref="Version"/> changes. A mesh refilled every frame should
/// be marked <see cref="Dynamic"/> so that its buffers are updated in place.
/// </summary>
public sealed class Mesh
{
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Color[]? colors;
    private Vector2[]? uvs;
    private int[] indices = [];

    public Mesh(string name = "mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Refilled often: the GPU copy is updated in place rather than rebuilt.</summary>
    public bool Dynamic { get; set; }

    /// <summary>Grows on every change of the data.</summary>
    public int Version { get; private set; }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public Vector3[] Positions => positions;

    public Vector3[] Normals => normals;

    /// <summary>Per-vertex colours, multiplied with the material colour; null means white.</summary>
    public Color[]? Colors => colors;

    public Vector2[]? Uvs => uvs;

    public int[] Indices => indices;

    public Bounds Bounds { get; private set; }

    /// <summary>Set when the window host releases the GPU copy; a disposed mesh is not drawn.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Host-side handle of the uploaded copy (the window host's business).</summary>
    internal object? GpuHandle { get; set; }

    /// <summary>Replaces all data; arrays are kept by reference, so fill new ones or call <see cref="MarkChanged"/>.</summary>
    public void SetData(Vector3[] newPositions, Vector3[] newNormals, int[] newIndices, Color[]? newColors = null, Vector2[]? newUvs = null)
    {
        if (newNormals.Length != newPositions.Length)
        {
            throw new ArgumentException("One normal per vertex is needed.", nameof(newNormals));
        }
        if (newColors != null && newColors.Length != newPositions.Length)
        {
            throw new ArgumentException("One colour per vertex is needed.", nameof(newColors));
        }
        if (newUvs != null && newUvs.Length != newPositions.Length)
        {
            throw new ArgumentException("One texture coordinate per vertex is needed.", nameof(newUvs));
        }
        if (newIndices.Length % 3 != 0)
        {
            throw new ArgumentException("Indices come in threes (triangles).", nameof(newIndices));
        }
        positions = newPositions;
        normals = newNormals;
        colors = newColors;
        uvs = newUvs;
        indices = newIndices;
        VertexCount = newPositions.Length;
        IndexCount = newIndices.Length;
        MarkChanged();
    }

    /// <summary>
    /// Uses only the first <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/>
    /// indices of the current arrays: a dynamic mesh keeps large arrays and fills a part of them.
    /// </summary>
    public void SetUsedCounts(int vertexCount, int indexCount)
    {
        VertexCount = Math.Clamp(vertexCount, 0, positions.Length);
        IndexCount = Math.Clamp(indexCount - indexCount % 3, 0, indices.Length);
        MarkChanged();
    }

    /// <summary>Tells the host that the arrays were changed in place.</summary>
    public void MarkChanged()
    {
        Version++;
        Bounds = Bounds.FromPoints(positions, VertexCount);
    }

    /// <summary>Normals averaged from the triangles around each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[positions.Length];
        for (int i = 0; i + 2 < IndexCount; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }
        normals = n;
        MarkChanged();
    }

    /// <summary>Frees the GPU copy at the host's next frame; the mesh is not drawn any more.</summary>
    public void Dispose()
    {
        IsDisposed = true;
        Version++;
    }
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public static Bounds FromPoints(Vector3[] points, int count)
    {
        if (count == 0)
        {
            return default;
        }
        var min = points[0];
        var max = points[0];
        for (int i = 1; i < count; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return new Bounds(min, max);
    }
}
