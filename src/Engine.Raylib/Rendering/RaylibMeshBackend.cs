using System.Numerics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.RaylibBackend;

/// <summary>One uploaded buffer set: raylib's mesh (its vertex array and buffers) and their sizes.</summary>
internal sealed class RaylibMeshPart
{
    public RlMesh Mesh;

    public int VertexCapacity { get; init; }

    public int IndexCapacity { get; init; }

    public bool Dynamic { get; init; }

    public uint VertexArray => Mesh.VaoId;

    /// <summary>What a dynamic part's colour buffer was last filled from (see <see cref="BufferSource"/>).</summary>
    public BufferSource Colors;

    /// <summary>What a dynamic part's index buffer was last filled from.</summary>
    public BufferSource Indices;
}

/// <summary>
/// A copy of the bytes a buffer was last filled from. A posed mesh refills its positions and
/// normals every frame and leaves its colours and indices as they were: comparing them is quicker
/// than converting them to raylib's 8-bit colours and 16-bit indices and uploading them again
/// (the rider's two pose batches: about 25 µs a frame).
/// </summary>
internal struct BufferSource
{
    private byte[]? kept;
    private int length;
    private int white;
    private bool filled;

    /// <summary>Room for a source of <paramref name="bytes"/> (the buffer's whole capacity), so that keeping one allocates nothing later.</summary>
    public void Reserve(int bytes) => kept = new byte[bytes];

    /// <summary>True when <paramref name="source"/> is what the buffer holds already; otherwise it is kept as the buffer's new source.</summary>
    public bool Holds(ReadOnlySpan<byte> source)
    {
        if (filled && white < 0 && length == source.Length && source.SequenceEqual(kept.AsSpan(0, length)))
        {
            return true;
        }
        if (kept == null || kept.Length < source.Length)
        {
            kept = new byte[source.Length];
        }
        source.CopyTo(kept);
        length = source.Length;
        white = -1;
        filled = true;
        return false;
    }

    /// <summary>The same for a buffer filled with white for its first <paramref name="count"/> vertices (a mesh without colours).</summary>
    public bool HoldsWhite(int count)
    {
        if (filled && white == count)
        {
            return true;
        }
        white = count;
        filled = true;
        return false;
    }
}

/// <summary>
/// Uploads mesh parts through raylib: positions, normals, colours (always, white when the mesh has
/// none, so a dynamic mesh may gain colours later), texture coordinates and 16-bit indices.
/// Data is copied straight from the CPU arrays; raylib keeps no CPU copy of its own.
/// </summary>
internal sealed unsafe class RaylibMeshBackend : IGpuMeshBackend
{
    private byte[] colorScratch = [];
    private ushort[] indexScratch = [];

    public int Uploads { get; private set; }

    public int Updates { get; private set; }

    public int Live { get; private set; }

    public object Create(in GpuPartData data)
    {
        int vertices = data.VertexCapacity;
        int indices = data.IndexCapacity - data.IndexCapacity % 3;
        var colors = Colors(data, vertices);
        var index = Indices(data, indices);
        var mesh = new RlMesh(vertices, indices / 3);
        fixed (Vector3* positions = data.Positions)
        fixed (Vector3* normals = data.Normals)
        fixed (Vector2* uvs = data.Uvs)
        fixed (byte* colorBytes = colors)
        fixed (ushort* indexValues = index)
        {
            mesh.Vertices = (float*)positions;
            mesh.Normals = (float*)normals;
            mesh.TexCoords = (float*)uvs;
            mesh.Colors = colorBytes;
            mesh.Indices = indexValues;
            Rl.UploadMesh(ref mesh, data.Dynamic);
        }
        // The arrays belong to .NET: raylib's unload must not free them.
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
        mesh.Indices = null;
        Uploads++;
        Live++;
        var part = new RaylibMeshPart { Mesh = mesh, VertexCapacity = vertices, IndexCapacity = indices, Dynamic = data.Dynamic };
        if (data.Dynamic)
        {
            part.Colors.Reserve(vertices * sizeof(Color));
            part.Indices.Reserve(indices * sizeof(int));
            HoldsColors(ref part.Colors, data, data.VertexCount);
            part.Indices.Holds(IndexSource(data, data.IndexCount));
        }
        return part;
    }

    public bool Update(object part, in GpuPartData data)
    {
        var p = (RaylibMeshPart)part;
        if (!p.Dynamic || data.VertexCount > p.VertexCapacity || data.IndexCount > p.IndexCapacity)
        {
            return false;
        }
        int n = data.VertexCount;
        fixed (Vector3* positions = data.Positions)
        fixed (Vector3* normals = data.Normals)
        fixed (Vector2* uvs = data.Uvs)
        {
            Rl.UpdateMeshBuffer(p.Mesh, RlMesh.VboIdIndexVertices, positions, n * sizeof(Vector3), 0);
            Rl.UpdateMeshBuffer(p.Mesh, RlMesh.VboIdIndexNormals, normals, n * sizeof(Vector3), 0);
            if (uvs != null)
            {
                Rl.UpdateMeshBuffer(p.Mesh, RlMesh.VboIdIndexTexCoords, uvs, n * sizeof(Vector2), 0);
            }
        }
        if (!HoldsColors(ref p.Colors, data, n))
        {
            fixed (byte* colorBytes = Colors(data, n))
            {
                Rl.UpdateMeshBuffer(p.Mesh, RlMesh.VboIdIndexColors, colorBytes, n * 4, 0);
            }
        }
        if (!p.Indices.Holds(IndexSource(data, data.IndexCount)))
        {
            fixed (ushort* indexValues = Indices(data, data.IndexCount))
            {
                Rl.UpdateMeshBuffer(p.Mesh, RlMesh.VboIdIndexIndices, indexValues, data.IndexCount * sizeof(ushort), 0);
            }
        }
        Updates++;
        return true;
    }

    public void Release(object part)
    {
        var p = (RaylibMeshPart)part;
        Rl.UnloadMesh(p.Mesh);
        p.Mesh = default;
        Live--;
    }

    private static bool HoldsColors(ref BufferSource buffer, in GpuPartData data, int count) =>
        data.Colors == null ? buffer.HoldsWhite(count) : buffer.Holds(MemoryMarshal.AsBytes(data.Colors.AsSpan(0, count)));

    private static ReadOnlySpan<byte> IndexSource(in GpuPartData data, int count) => MemoryMarshal.AsBytes(data.Indices.AsSpan(0, count));

    /// <summary>Vertex colours as the 8-bit RGBA raylib's colour attribute expects.</summary>
    internal byte[] Colors(in GpuPartData data, int count)
    {
        if (colorScratch.Length < count * 4)
        {
            colorScratch = new byte[Math.Max(count * 4, colorScratch.Length * 2)];
        }
        var source = data.Colors;
        if (source == null)
        {
            colorScratch.AsSpan(0, count * 4).Fill(255);
            return colorScratch;
        }
        int used = Math.Min(count, data.VertexCount);
        for (int i = 0; i < used; i++)
        {
            var c = source[i];
            int o = i * 4;
            colorScratch[o] = ToByte(c.R);
            colorScratch[o + 1] = ToByte(c.G);
            colorScratch[o + 2] = ToByte(c.B);
            colorScratch[o + 3] = ToByte(c.A);
        }
        colorScratch.AsSpan(used * 4, (count - used) * 4).Fill(255);
        return colorScratch;
    }

    internal ushort[] Indices(in GpuPartData data, int count)
    {
        if (indexScratch.Length < count)
        {
            indexScratch = new ushort[Math.Max(count, indexScratch.Length * 2)];
        }
        var source = data.Indices;
        int used = Math.Min(count, data.IndexCount);
        for (int i = 0; i < used; i++)
        {
            indexScratch[i] = (ushort)source[i];
        }
        indexScratch.AsSpan(used, count - used).Clear();
        return indexScratch;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
