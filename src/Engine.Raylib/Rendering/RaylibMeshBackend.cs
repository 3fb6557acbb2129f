using System.Numerics;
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
        return new RaylibMeshPart { Mesh = mesh, VertexCapacity = vertices, IndexCapacity = indices, Dynamic = data.Dynamic };
    }

    public bool Update(object part, in GpuPartData data)
    {
        var p = (RaylibMeshPart)part;
        if (!p.Dynamic || data.VertexCount > p.VertexCapacity || data.IndexCount > p.IndexCapacity)
        {
            return false;
        }
        int n = data.VertexCount;
        var colors = Colors(data, n);
        var index = Indices(data, data.IndexCount);
        fixed (Vector3* positions = data.Positions)
        fixed (Vector3* normals = data.Normals)
        fixed (Vector2* uvs = data.Uvs)
        fixed (byte* colorBytes = colors)
        fixed (ushort* indexValues = index)
        {
            Rl.UpdateMeshBuffer(p.Mesh, RlMesh.VboIdIndexVertices, positions, n * sizeof(Vector3), 0);
            Rl.UpdateMeshBuffer(p.Mesh, RlMesh.VboIdIndexNormals, normals, n * sizeof(Vector3), 0);
            Rl.UpdateMeshBuffer(p.Mesh, RlMesh.VboIdIndexColors, colorBytes, n * 4, 0);
            if (uvs != null)
            {
                Rl.UpdateMeshBuffer(p.Mesh, RlMesh.VboIdIndexTexCoords, uvs, n * sizeof(Vector2), 0);
            }
            Rl.UpdateMeshBuffer(p.Mesh, RlMesh.VboIdIndexIndices, indexValues, data.IndexCount * sizeof(ushort), 0);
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
