using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The vertex and index data of one GPU buffer set, as the cache hands it to the backend.</summary>
internal readonly struct GpuPartData
{
    public Vector3[] Positions { get; init; }

    public Vector3[] Normals { get; init; }

    public Color[]? Colors { get; init; }

    public Vector2[]? Uvs { get; init; }

    public int[] Indices { get; init; }

    public int VertexCount { get; init; }

    public int IndexCount { get; init; }

    /// <summary>Vertices the buffers hold; a dynamic mesh reserves its arrays' whole length.</summary>
    public int VertexCapacity { get; init; }

    public int IndexCapacity { get; init; }

    public bool Dynamic { get; init; }
}

/// <summary>What the cache needs from a graphics library: make, refill and free one buffer set.</summary>
internal interface IGpuMeshBackend
{
    object Create(in GpuPartData data);

    /// <summary>Refills the buffers in place; false when the data no longer fits them.</summary>
    bool Update(object part, in GpuPartData data);

    void Release(object part);
}

/// <summary>One buffer set drawing the mesh's indices [IndexStart, IndexStart + IndexCount).</summary>
internal readonly record struct GpuPart(object Handle, int IndexStart, int IndexCount);

/// <summary>The GPU copy of one mesh: one part, or several when the mesh has too many vertices for 16-bit indices.</summary>
internal sealed class GpuMesh(GpuMeshCache cache, Mesh mesh)
{
    public GpuMeshCache Cache { get; } = cache;

    public WeakReference<Mesh> Owner { get; } = new(mesh);

    public List<GpuPart> Parts { get; } = [];

    public int Version { get; set; } = int.MinValue;

    public long LastUsedFrame { get; set; }

    public int IndexCount { get; set; }
}

/// <summary>
/// Keeps GPU copies of CPU meshes: uploads lazily when a mesh is first drawn, again when its
/// version changes (a dynamic mesh in place), and frees the copy of a mesh that was disposed,
/// collected by the garbage collector, or not drawn for a while, so nothing leaks on the GPU.
/// </summary>
internal sealed class GpuMeshCache
{
    /// <summary>The most vertices one buffer set can address with 16-bit indices.</summary>
    public const int MaxPartVertices = 65535;

    private readonly IGpuMeshBackend backend;
    private readonly List<GpuMesh> entries = [];
    // Weak, so that reporting a bad mesh once does not keep it alive.
    private readonly ConditionalWeakTable<Mesh, string> reportedBad = [];
    private int[] stamp = [];
    private int stampValue;

    public GpuMeshCache(IGpuMeshBackend backend, long idleFramesBeforeRelease = 900, int maxPartVertices = MaxPartVertices)
    {
        this.backend = backend;
        IdleFramesBeforeRelease = idleFramesBeforeRelease;
        MaxVertices = maxPartVertices;
    }

    public long IdleFramesBeforeRelease { get; }

    public int MaxVertices { get; }

    /// <summary>Meshes with a GPU copy.</summary>
    public int Count => entries.Count;

    public long Frame { get; private set; }

    /// <summary>The GPU copy of <paramref name="mesh"/>, uploaded or refreshed as needed; null when there is nothing to draw.</summary>
    public GpuMesh? Prepare(Mesh mesh)
    {
        var entry = mesh.GpuHandle as GpuMesh;
        if (entry != null && entry.Cache != this)
        {
            entry = null;
        }
        if (mesh.IsDisposed)
        {
            if (entry != null)
            {
                Forget(entry, mesh);
            }
            return null;
        }
        if (entry == null)
        {
            entry = new GpuMesh(this, mesh);
            entries.Add(entry);
            mesh.GpuHandle = entry;
        }
        entry.LastUsedFrame = Frame;
        if (entry.Version != mesh.Version)
        {
            entry.Version = mesh.Version;
            Upload(entry, mesh);
        }
        return entry.Parts.Count > 0 ? entry : null;
    }

    /// <summary>Ends a frame: frees the copies of meshes disposed, collected or idle too long.</summary>
    public void EndFrame()
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var entry = entries[i];
            if (!entry.Owner.TryGetTarget(out var mesh))
            {
                ReleaseParts(entry);
                entries.RemoveAt(i);
            }
            else if (mesh.IsDisposed || Frame - entry.LastUsedFrame > IdleFramesBeforeRelease)
            {
                Forget(entry, mesh);
            }
        }
        Frame++;
    }

    public void ReleaseAll()
    {
        foreach (var entry in entries)
        {
            ReleaseParts(entry);
            if (entry.Owner.TryGetTarget(out var mesh) && mesh.GpuHandle == entry)
            {
                mesh.GpuHandle = null;
            }
        }
        entries.Clear();
    }

    private void Forget(GpuMesh entry, Mesh mesh)
    {
        ReleaseParts(entry);
        entries.Remove(entry);
        if (mesh.GpuHandle == entry)
        {
            mesh.GpuHandle = null;
        }
    }

    private void ReleaseParts(GpuMesh entry)
    {
        foreach (var part in entry.Parts)
        {
            backend.Release(part.Handle);
        }
        entry.Parts.Clear();
        entry.IndexCount = 0;
    }

    private void Upload(GpuMesh entry, Mesh mesh)
    {
        int vertexCount = mesh.VertexCount;
        int indexCount = mesh.IndexCount;
        if (vertexCount == 0 || indexCount == 0 || !IndicesValid(mesh))
        {
            ReleaseParts(entry);
            return;
        }
        int vertexCapacity = mesh.Dynamic ? mesh.Positions.Length : vertexCount;
        int indexCapacity = mesh.Dynamic ? mesh.Indices.Length : indexCount;
        if (vertexCapacity <= MaxVertices)
        {
            var data = new GpuPartData
            {
                Positions = mesh.Positions,
                Normals = mesh.Normals,
                Colors = mesh.Colors,
                Uvs = mesh.Uvs,
                Indices = mesh.Indices,
                VertexCount = vertexCount,
                IndexCount = indexCount,
                VertexCapacity = vertexCapacity,
                IndexCapacity = indexCapacity,
                Dynamic = mesh.Dynamic,
            };
            // A dynamic mesh keeps its buffers and refills them; anything else starts afresh.
            if (mesh.Dynamic && entry.Parts.Count == 1 && backend.Update(entry.Parts[0].Handle, data))
            {
                entry.Parts[0] = new GpuPart(entry.Parts[0].Handle, 0, indexCount);
            }
            else
            {
                ReleaseParts(entry);
                entry.Parts.Add(new GpuPart(backend.Create(data), 0, indexCount));
            }
            entry.IndexCount = indexCount;
            return;
        }
        ReleaseParts(entry);
        Split(entry, mesh);
        entry.IndexCount = indexCount;
    }

    /// <summary>Cuts a large mesh into runs of whole triangles that each use at most <see cref="MaxVertices"/> vertices.</summary>
    private void Split(GpuMesh entry, Mesh mesh)
    {
        var indices = mesh.Indices;
        int indexCount = mesh.IndexCount;
        if (stamp.Length < mesh.VertexCount)
        {
            stamp = new int[mesh.VertexCount];
            stampValue = 0;
        }
        var local = new int[mesh.VertexCount];
        var used = new List<int>(Math.Min(MaxVertices, mesh.VertexCount));
        int start = 0;
        NewRun();
        for (int i = 0; i < indexCount; i += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
            {
                if (stamp[indices[i + k]] != stampValue)
                {
                    fresh++;
                }
            }
            if (used.Count + fresh > MaxVertices)
            {
                Emit(i);
                start = i;
                NewRun();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = indices[i + k];
                if (stamp[v] != stampValue)
                {
                    stamp[v] = stampValue;
                    local[v] = used.Count;
                    used.Add(v);
                }
            }
        }
        Emit(indexCount);

        void NewRun()
        {
            used.Clear();
            stampValue++;
        }

        void Emit(int end)
        {
            int count = end - start;
            if (count == 0)
            {
                return;
            }
            int n = used.Count;
            var positions = new Vector3[n];
            var normals = new Vector3[n];
            var colors = mesh.Colors != null ? new Color[n] : null;
            var uvs = mesh.Uvs != null ? new Vector2[n] : null;
            for (int j = 0; j < n; j++)
            {
                int v = used[j];
                positions[j] = mesh.Positions[v];
                normals[j] = mesh.Normals[v];
                if (colors != null)
                {
                    colors[j] = mesh.Colors![v];
                }
                if (uvs != null)
                {
                    uvs[j] = mesh.Uvs![v];
                }
            }
            var partIndices = new int[count];
            for (int j = 0; j < count; j++)
            {
                partIndices[j] = local[indices[start + j]];
            }
            var data = new GpuPartData
            {
                Positions = positions,
                Normals = normals,
                Colors = colors,
                Uvs = uvs,
                Indices = partIndices,
                VertexCount = n,
                IndexCount = count,
                VertexCapacity = n,
                IndexCapacity = count,
                Dynamic = false,
            };
            entry.Parts.Add(new GpuPart(backend.Create(data), start, count));
        }
    }

    /// <summary>An index past the vertices would make the GPU read outside its buffers: such a mesh is not drawn.</summary>
    private bool IndicesValid(Mesh mesh)
    {
        var indices = mesh.Indices;
        int vertexCount = mesh.VertexCount;
        for (int i = 0; i < mesh.IndexCount; i++)
        {
            if ((uint)indices[i] >= (uint)vertexCount)
            {
                if (reportedBad.TryAdd(mesh, mesh.Name))
                {
                    Log.Error($"Mesh '{mesh.Name}' has index {indices[i]} at {i} but only {vertexCount} vertices; it is not drawn.");
                }
                return false;
            }
        }
        return true;
    }
}
