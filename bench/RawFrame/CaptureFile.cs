/*
 * Loads one captured frame from disk into plain arrays and lists, ready to be drawn. The public
 * Read opens the file and unpacks it, and the private Read walks the stream once from front to
 * back, since the fields carry no tags and are known only by their order. Scene data (parts, then
 * draws) is present only when HasScene is set; textures and quads always follow. Draws refer to
 * parts, and quads to textures, by list index, which is checked as each is read. Failures in the
 * content are reported as InvalidDataException with the path in front.
 */
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;

namespace RawFrame;

/// <summary>One mesh part's buffers as the game uploaded them.</summary>
internal sealed class PartData
{
    public bool Dynamic;
    public int VertexCount;
    public int IndexCount;
    /// <summary>
    /// Three floats per vertex, as are the normals; colours take four bytes per vertex and texture
    /// coordinates two floats.
    /// </summary>
    public float[] Positions = [];
    public float[] Normals = [];
    /// <summary>
    /// Null when the capture marks the part as having no texture coordinates.
    /// </summary>
    public float[]? Uvs;
    public byte[] Colors = [];
    public ushort[] Indices = [];
}

/// <summary>One draw call of the scene: which part, which indices, and the state and uniforms it is drawn with.</summary>
internal readonly record struct DrawData(int Part, int Offset, int Count, bool SameItem, bool Glow, bool DoubleSided, bool Additive, bool DepthWrite,
    Matrix4x4 Model, Matrix4x4 Normal, Vector4 Color, Vector3 Emission, float Whiten, bool Unlit, bool Transparent);

/// <summary>
/// Pixels has a length of its own in the file, so it is not derived from Width, Height or Mipmaps.
/// Quads find a texture by its place in the list, not by Id.
/// </summary>
internal sealed class TextureData
{
    public uint Id;
    public int Width;
    public int Height;
    public int Mipmaps;
    public int Filter;
    public byte[] Pixels = [];
}

/// <summary>One corner of a widget quad, in the order it goes to rlgl: colour, texture coordinate, position.</summary>
internal readonly record struct Corner(byte R, byte G, byte B, byte A, float U, float V, float X, float Y);

/// <summary>
/// Texture is an index into CaptureFile.Textures, and the corners keep the order they have in the
/// file.
/// </summary>
internal readonly record struct QuadData(int Texture, Corner C0, Corner C1, Corner C2, Corner C3);

/// <summary>
/// A frame the game's renderer wrote (bench-frame --capture): gzip over little-endian binary, the
/// format of the engine's frame capture, version 1. Read here on its own, so that this program
/// shares no code with the game.
/// </summary>
internal sealed class CaptureFile
{
    private const string Magic = "TUYUL-FRAME";
    /// <summary>
    /// Only an exact match is read. Any change to the order or type of a field below needs a new
    /// number here and in the writer, because a shifted stream would otherwise be read as wrong
    /// values.
    /// </summary>
    private const int FormatVersion = 2;

    public string Path { get; private init; } = "";
    public int WindowWidth, WindowHeight;
    public int AreaX, AreaY, AreaWidth, AreaHeight;
    public byte[] Background = new byte[4];
    public bool HasScene;
    public int ViewportX, ViewportY, ViewportWidth, ViewportHeight;
    public string LitVertex = "", LitFragment = "", GlowVertex = "", GlowFragment = "";
    public Matrix4x4 ViewProjection;
    public Vector3 TowardsLight, LightColor, Ambient, FogColor, FogParams, CameraPosition;
    public List<PartData> Parts = [];
    public List<DrawData> Draws = [];
    public List<TextureData> Textures = [];
    public List<QuadData> Quads = [];

    /// <summary>
    /// Counted anew on each call, three indices to a triangle; it is 0 for a capture without a
    /// scene.
    /// </summary>
    public int Triangles => Draws.Sum(d => d.Count / 3);

    /// <summary>Reads a capture; throws <see cref="InvalidDataException"/> when the file is not one this program reads.</summary>
    public static CaptureFile Read(string path)
    {
        using var file = File.OpenRead(path);
        using var zip = new GZipStream(file, CompressionMode.Decompress);
        using var r = new BinaryReader(zip);
        try
        {
            // The text and number reads and ReadExactly all throw EndOfStreamException on a
            // truncated file, so one catch covers the whole walk.
            return Read(r, path);
        }
        catch (EndOfStreamException)
        {
            // The filter below lets through errors that already start with the path, so only
            // messages from the unpacking get the prefix added.
            throw new InvalidDataException($"{path}: the capture ends early");
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith(path, StringComparison.Ordinal))
        {
            // Not gzip at all.
            throw new InvalidDataException($"{path}: not a frame capture ({e.Message})");
        }
    }

    private static CaptureFile Read(BinaryReader r, string path)
    {
        if (r.ReadString() != Magic)
        {
            throw new InvalidDataException($"{path}: not a frame capture");
        }
        int version = r.ReadInt32();
        if (version != FormatVersion)
        {
            throw new InvalidDataException($"{path}: capture format {version}, this program reads {FormatVersion}");
        }
        // Initializers run in the order written, which is the order of the fields in the file;
        // sorting them differently would change what is read.
        var c = new CaptureFile
        {
            Path = path,
            WindowWidth = r.ReadInt32(),
            WindowHeight = r.ReadInt32(),
            AreaX = r.ReadInt32(),
            AreaY = r.ReadInt32(),
            AreaWidth = r.ReadInt32(),
            AreaHeight = r.ReadInt32(),
            Background = r.ReadBytes(4),
            HasScene = r.ReadBoolean(),
        };
        if (c.HasScene)
        {
            c.ViewportX = r.ReadInt32();
            c.ViewportY = r.ReadInt32();
            c.ViewportWidth = r.ReadInt32();
            c.ViewportHeight = r.ReadInt32();
            c.LitVertex = r.ReadString();
            c.LitFragment = r.ReadString();
            c.GlowVertex = r.ReadString();
            c.GlowFragment = r.ReadString();
            c.ViewProjection = ReadMatrix(r);
            c.TowardsLight = ReadVector(r);
            c.LightColor = ReadVector(r);
            c.Ambient = ReadVector(r);
            c.FogColor = ReadVector(r);
            c.FogParams = ReadVector(r);
            c.CameraPosition = ReadVector(r);
            int parts = Count(r, path);
            for (int i = 0; i < parts; i++)
            {
                // Both counts come before the arrays because they set the arrays' lengths: 100
                // vertices mean 300 position floats, 300 normal floats and 400 colour bytes.
                var p = new PartData { Dynamic = r.ReadBoolean(), VertexCount = Count(r, path), IndexCount = Count(r, path) };
                p.Positions = ReadArray<float>(r, p.VertexCount * 3);
                p.Normals = ReadArray<float>(r, p.VertexCount * 3);
                p.Colors = ReadArray<byte>(r, p.VertexCount * 4);
                // A flag byte precedes the optional coordinates, and must be consumed even when
                // none follow.
                if (r.ReadBoolean())
                {
                    p.Uvs = ReadArray<float>(r, p.VertexCount * 2);
                }
                p.Indices = ReadArray<ushort>(r, p.IndexCount);
                c.Parts.Add(p);
            }
            int draws = Count(r, path);
            for (int i = 0; i < draws; i++)
            {
                // Arguments are evaluated left to right, so the parameter order of DrawData is
                // also the file's layout.
                var d = new DrawData(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadBoolean(), r.ReadBoolean(), r.ReadBoolean(), r.ReadBoolean(), r.ReadBoolean(),
                    ReadMatrix(r), ReadMatrix(r), new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), ReadVector(r),
                    r.ReadSingle(), r.ReadBoolean(), r.ReadBoolean());
                // Offset and Count are in indices, not bytes: offset 30 with count 12 needs a part
                // of at least 42 indices. Parts are read before draws so that this can be checked
                // here.
                if ((uint)d.Part >= (uint)c.Parts.Count || d.Offset < 0 || d.Count < 0 || d.Offset + d.Count > c.Parts[d.Part].IndexCount)
                {
                    throw new InvalidDataException($"{path}: draw {i} lies outside its part");
                }
                c.Draws.Add(d);
            }
        }
        int textures = Count(r, path);
        for (int i = 0; i < textures; i++)
        {
            var t = new TextureData { Id = r.ReadUInt32(), Width = Count(r, path), Height = Count(r, path), Mipmaps = Count(r, path), Filter = r.ReadInt32() };
            t.Pixels = ReadArray<byte>(r, Count(r, path));
            c.Textures.Add(t);
        }
        int quads = Count(r, path);
        for (int i = 0; i < quads; i++)
        {
            var q = new QuadData(r.ReadInt32(), ReadCorner(r), ReadCorner(r), ReadCorner(r), ReadCorner(r));
            // As uint a negative index becomes a huge number, so one comparison refuses both ends.
            // With no textures, every quad is refused.
            if ((uint)q.Texture >= (uint)c.Textures.Count)
            {
                throw new InvalidDataException($"{path}: quad {i} names no texture");
            }
            c.Quads.Add(q);
        }
        return c;
    }

    /// <summary>
    /// Reads a length and refuses negative or absurd ones before anything is allocated from it. The
    /// limit of 268,435,456 also keeps the callers' products within int: four times it is 2^30.
    /// </summary>
    private static int Count(BinaryReader r, string path)
    {
        int n = r.ReadInt32();
        return n is >= 0 and <= 1 << 28 ? n : throw new InvalidDataException($"{path}: a count of {n}");
    }

    private static T[] ReadArray<T>(BinaryReader r, int count) where T : unmanaged
    {
        var values = new T[count];
        var bytes = MemoryMarshal.AsBytes(values.AsSpan());
        // Fills the array's own memory straight from the stream, which works beside the reader
        // because BinaryReader does not read ahead. The bytes are taken as they stand, so the
        // machine must be little-endian like the file. ReadExactly loops over the short reads that
        // a GZipStream may return.
        r.BaseStream.ReadExactly(bytes);
        return values;
    }

    private static Corner ReadCorner(BinaryReader r) =>
        new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>
    /// The values fill M11, M12, M13, M14, then M21 and so on, row by row.
    /// </summary>
    private static Matrix4x4 ReadMatrix(BinaryReader r) =>
        new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
            r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
