using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Engine.RaylibBackend;

/// <summary>
/// One frame's drawing as it reaches raylib, kept so that a bare raylib program (bench/RawFrame)
/// can upload the same buffers and issue the same draws: the window and game area, the clear
/// colours, the lit and glow shaders' sources and per-frame uniforms, every mesh part drawn (its
/// buffers as uploaded: positions, normals, 8-bit colours, texture coordinates, 16-bit indices),
/// every draw in order with its model matrix, material uniforms and face and blend state, then the
/// widget quads with the textures they sample. Recorded only while <see cref="Active"/> is set
/// (one frame, on the main thread); the renderer's hooks are a null check otherwise.
/// <para>
/// The file is gzip over little-endian binary (<see cref="Magic"/>, then <see cref="FormatVersion"/>);
/// bench/RawFrame reads it, so the two change together.
/// </para>
/// </summary>
internal sealed class FrameCapture
{
    public const string Magic = "TUYUL-FRAME";
    public const int FormatVersion = 2;

    private readonly string path;
    private readonly RaylibMeshBackend convert = new();
    private readonly Dictionary<object, int> partIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<Part> parts = [];
    private readonly List<DrawRecord> draws = [];
    private readonly List<QuadRecord> quads = [];
    private readonly Dictionary<uint, int> textureIndex = [];
    private readonly List<TextureData> textures = [];
    private PixelRect area;
    private int windowWidth, windowHeight;
    private RlColor background;
    private bool scene;
    private (int X, int Y, int Width, int Height) viewport;
    private LitShader.FrameUniforms frame;
    private bool depthWrite = true;

    private FrameCapture(string path) => this.path = path;

    /// <summary>The capture being recorded in this frame, or null (almost always).</summary>
    public static FrameCapture? Active { get; private set; }

    /// <summary>Starts recording the frame being drawn into <paramref name="path"/>.</summary>
    public static void Start(string path, PixelRect area, int windowWidth, int windowHeight)
    {
        Active = new FrameCapture(path) { area = area, windowWidth = windowWidth, windowHeight = windowHeight };
    }

    /// <summary>Why the frame cannot be captured; the recording stops and nothing is written.</summary>
    public string? Problem { get; private set; }

    public void Refuse(string why) => Problem ??= why;

    public void Background(RlColor color) => background = color;

    /// <summary>The 3D pass's viewport and what the lit shader holds for the whole frame.</summary>
    public void Scene(int x, int y, int width, int height, in LitShader.FrameUniforms uniforms)
    {
        scene = true;
        viewport = (x, y, width, height);
        frame = uniforms;
    }

    /// <summary>From here on the scene's draws leave the depth buffer as it is (shadows and transparent).</summary>
    public void EndOpaque() => depthWrite = false;

    /// <summary>
    /// One draw of indices [start, start + count) of a mesh with the given pose and material (for
    /// the glow shader only the colour counts), split over the mesh's parts as the renderer draws it.
    /// </summary>
    public void Draw(GpuMesh gpu, int start, int count, in Matrix4x4 world, in LitShader.MaterialState material, bool glow, bool doubleSided, bool additive)
    {
        if (!gpu.Owner.TryGetTarget(out var mesh))
        {
            Refuse("a drawn mesh was collected during its draw");
            return;
        }
        Matrix4x4.Invert(world, out var inverse);
        int end = Math.Min(start + count, gpu.IndexCount);
        bool sameItem = false;
        foreach (var part in gpu.Parts)
        {
            int from = Math.Max(start, part.IndexStart);
            int to = Math.Min(end, part.IndexStart + part.IndexCount);
            if (to <= from)
            {
                continue;
            }
            draws.Add(new DrawRecord(PartOf(mesh, gpu, part), from - part.IndexStart, to - from, sameItem, glow, doubleSided, additive, depthWrite,
                Matrix4x4.Transpose(world), inverse, material));
            sameItem = true;
        }
    }

    /// <summary>One widget quad, as <see cref="WidgetQuads"/> hands it to rlgl's batch.</summary>
    public void Quad(uint texture, in WidgetQuad q)
    {
        if (!textureIndex.TryGetValue(texture, out int index))
        {
            index = textures.Count;
            textureIndex[texture] = index;
            textures.Add(new TextureData(texture));
        }
        quads.Add(new QuadRecord(index, q));
    }

    /// <summary>The size, mipmap levels (all of them, level 0 first) and filter of a texture the quads may use.</summary>
    public void Texture(uint id, int width, int height, int mipmaps, TextureFilter filter, Func<byte[]> pixels)
    {
        if (textureIndex.TryGetValue(id, out int index) && textures[index].Pixels == null)
        {
            textures[index] = new TextureData(id) { Width = width, Height = height, Mipmaps = mipmaps, Filter = filter, Pixels = pixels() };
        }
    }

    /// <summary>Level 0 of a texture, read back from the GPU (a render target has no other copy).</summary>
    public static unsafe byte[] ReadBack(Texture2D texture)
    {
        var image = Rl.LoadImageFromTexture(texture);
        try
        {
            var bytes = new byte[texture.Width * texture.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>Ends the recording and writes the file; the problem that stopped it, or null.</summary>
    public static string? Finish()
    {
        var capture = Active;
        Active = null;
        if (capture == null)
        {
            return "no frame was being captured";
        }
        foreach (var t in capture.textures)
        {
            if (t.Pixels == null)
            {
                capture.Refuse($"a widget quad uses texture {t.Id}, which the renderer did not describe");
            }
        }
        if (capture.Problem != null)
        {
            return capture.Problem;
        }
        try
        {
            capture.Write();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{capture.path}: {e.Message}";
        }
    }

    private int PartOf(Mesh mesh, GpuMesh gpu, GpuPart part)
    {
        if (partIndex.TryGetValue(part.Handle, out int index))
        {
            return index;
        }
        var handle = (RaylibMeshPart)part.Handle;
        GpuPartData data;
        if (gpu.Parts.Count == 1 && part.IndexStart == 0)
        {
            data = new GpuPartData
            {
                Positions = mesh.Positions,
                Normals = mesh.Normals,
                Colors = mesh.Colors,
                Uvs = mesh.Uvs,
                Indices = mesh.Indices,
                VertexCount = mesh.VertexCount,
                IndexCount = mesh.IndexCount,
                VertexCapacity = handle.VertexCapacity,
                IndexCapacity = handle.IndexCapacity,
                Dynamic = handle.Dynamic,
            };
        }
        else
        {
            data = SplitPart(mesh, part);
        }
        int vertices = handle.VertexCapacity;
        var stored = new Part
        {
            Dynamic = handle.Dynamic,
            VertexCount = vertices,
            IndexCount = handle.IndexCapacity,
            Positions = data.Positions.AsSpan(0, vertices).ToArray(),
            Normals = data.Normals.AsSpan(0, vertices).ToArray(),
            Uvs = data.Uvs?.AsSpan(0, vertices).ToArray(),
            Colors = convert.Colors(data, vertices).AsSpan(0, vertices * 4).ToArray(),
            Indices = convert.Indices(data, handle.IndexCapacity).AsSpan(0, handle.IndexCapacity).ToArray(),
        };
        index = parts.Count;
        parts.Add(stored);
        partIndex[part.Handle] = index;
        return index;
    }

    /// <summary>
    /// A part of a mesh too large for 16-bit indices, as the cache cut it: the vertices its
    /// triangles use in the order they are first used, and its indices renumbered to them.
    /// </summary>
    private static GpuPartData SplitPart(Mesh mesh, GpuPart part)
    {
        var local = new Dictionary<int, int>();
        var used = new List<int>();
        var indices = new int[part.IndexCount];
        for (int i = 0; i < part.IndexCount; i++)
        {
            int v = mesh.Indices[part.IndexStart + i];
            if (!local.TryGetValue(v, out int l))
            {
                l = used.Count;
                local[v] = l;
                used.Add(v);
            }
            indices[i] = l;
        }
        int n = used.Count;
        return new GpuPartData
        {
            Positions = used.Select(v => mesh.Positions[v]).ToArray(),
            Normals = used.Select(v => mesh.Normals[v]).ToArray(),
            Colors = mesh.Colors == null ? null : used.Select(v => mesh.Colors[v]).ToArray(),
            Uvs = mesh.Uvs == null ? null : used.Select(v => mesh.Uvs[v]).ToArray(),
            Indices = indices,
            VertexCount = n,
            IndexCount = part.IndexCount,
            VertexCapacity = n,
            IndexCapacity = part.IndexCount,
        };
    }

    private void Write()
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }
        string temporary = path + ".tmp";
        using (var file = File.Create(temporary))
        using (var zip = new GZipStream(file, CompressionLevel.Fastest))
        using (var w = new BinaryWriter(zip))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(windowWidth);
            w.Write(windowHeight);
            w.Write(area.X);
            w.Write(area.Y);
            w.Write(area.Width);
            w.Write(area.Height);
            WriteColor(w, background);
            w.Write(scene);
            if (scene)
            {
                w.Write(viewport.X);
                w.Write(viewport.Y);
                w.Write(viewport.Width);
                w.Write(viewport.Height);
                w.Write(LitShader.VertexSource);
                w.Write(LitShader.FragmentSource);
                w.Write(GlowShader.VertexSource);
                w.Write(GlowShader.FragmentSource);
                WriteMatrix(w, frame.ViewProjection);
                WriteVector(w, frame.TowardsLight);
                WriteVector(w, frame.LightColor);
                WriteVector(w, frame.Ambient);
                WriteVector(w, frame.FogColor);
                WriteVector(w, frame.FogParams);
                WriteVector(w, frame.CameraPosition);
                w.Write(parts.Count);
                foreach (var p in parts)
                {
                    w.Write(p.Dynamic);
                    w.Write(p.VertexCount);
                    w.Write(p.IndexCount);
                    w.Write(MemoryMarshal.AsBytes(p.Positions.AsSpan()));
                    w.Write(MemoryMarshal.AsBytes(p.Normals.AsSpan()));
                    w.Write(p.Colors);
                    w.Write(p.Uvs != null);
                    if (p.Uvs != null)
                    {
                        w.Write(MemoryMarshal.AsBytes(p.Uvs.AsSpan()));
                    }
                    w.Write(MemoryMarshal.AsBytes(p.Indices.AsSpan()));
                }
                w.Write(draws.Count);
                foreach (var d in draws)
                {
                    w.Write(d.Part);
                    w.Write(d.Offset);
                    w.Write(d.Count);
                    w.Write(d.SameItem);
                    w.Write(d.Glow);
                    w.Write(d.DoubleSided);
                    w.Write(d.Additive);
                    w.Write(d.DepthWrite);
                    WriteMatrix(w, d.Model);
                    WriteMatrix(w, d.Normal);
                    var m = d.Material;
                    w.Write(m.Color.X);
                    w.Write(m.Color.Y);
                    w.Write(m.Color.Z);
                    w.Write(m.Color.W);
                    WriteVector(w, m.Emission);
                    w.Write(m.Whiten);
                    w.Write(m.Unlit);
                    w.Write(m.Transparent);
                }
            }
            w.Write(textures.Count);
            foreach (var t in textures)
            {
                w.Write(t.Id);
                w.Write(t.Width);
                w.Write(t.Height);
                w.Write(t.Mipmaps);
                w.Write((int)t.Filter);
                w.Write(t.Pixels!.Length);
                w.Write(t.Pixels);
            }
            w.Write(quads.Count);
            foreach (var (texture, q) in quads)
            {
                w.Write(texture);
                WriteCorner(w, q.C0, q.T0, q.P0);
                WriteCorner(w, q.C1, q.T1, q.P1);
                WriteCorner(w, q.C2, q.T2, q.P2);
                WriteCorner(w, q.C3, q.T3, q.P3);
            }
        }
        File.Move(temporary, path, overwrite: true);
    }

    private static void WriteColor(BinaryWriter w, RlColor c)
    {
        w.Write(c.R);
        w.Write(c.G);
        w.Write(c.B);
        w.Write(c.A);
    }

    // As WidgetQuads hands the corner to rlgl: 8-bit colour, then texture coordinate, then position.
    private static void WriteCorner(BinaryWriter w, Color c, Vector2 uv, Vector2 p)
    {
        w.Write(WidgetQuads.Byte(c.R));
        w.Write(WidgetQuads.Byte(c.G));
        w.Write(WidgetQuads.Byte(c.B));
        w.Write(WidgetQuads.Byte(c.A));
        w.Write(uv.X);
        w.Write(uv.Y);
        w.Write(p.X);
        w.Write(p.Y);
    }

    private static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    // Row by row, as Rlgl.SetUniformMatrix receives it.
    private static void WriteMatrix(BinaryWriter w, in Matrix4x4 m)
    {
        ReadOnlySpan<float> values =
        [
            m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24,
            m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44,
        ];
        foreach (float v in values)
        {
            w.Write(v);
        }
    }

    private sealed class Part
    {
        public bool Dynamic;
        public int VertexCount;
        public int IndexCount;
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        public Vector2[]? Uvs;
        public byte[] Colors = [];
        public ushort[] Indices = [];
    }

    /// <param name="SameItem">Another part of the previous draw's mesh range: its uniforms are set already.</param>
    /// <param name="Model">The model matrix as uploaded (transposed).</param>
    /// <param name="Normal">The normal matrix as uploaded (the inverse).</param>
    private readonly record struct DrawRecord(int Part, int Offset, int Count, bool SameItem, bool Glow, bool DoubleSided, bool Additive, bool DepthWrite,
        Matrix4x4 Model, Matrix4x4 Normal, LitShader.MaterialState Material);

    private readonly record struct QuadRecord(int Texture, WidgetQuad Corners);

    private readonly record struct TextureData(uint Id)
    {
        public int Width { get; init; }

        public int Height { get; init; }

        public int Mipmaps { get; init; }

        public TextureFilter Filter { get; init; }

        public byte[]? Pixels { get; init; }
    }
}
