using System.Numerics;

namespace Engine;

/// <summary>
/// Builds meshes on the CPU: primitives (box, sphere, cylinder, cone, capsule, plane, torus) and
/// merges of several meshes with their poses into one (static batching: one draw call for many
/// parts). Triangles wind so that cross(b − a, c − a) points out of the surface, the same rule
/// <see cref="Mesh.RecalculateNormals"/> uses. Primitives are centred on the origin with Y up.
/// </summary>
public sealed class MeshBuilder
{
    private Vector3[] positions = new Vector3[64];
    private Vector3[] normals = new Vector3[64];
    private Color[] colors = new Color[64];
    private Vector2[] uvs = new Vector2[64];
    private int[] indices = new int[192];
    private readonly List<int> subMeshStarts = [];
    private int[] remap = [];
    private bool anyColor;
    private bool anyUv;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Where each range started with <see cref="StartSubMesh"/> begins; empty when none was started.</summary>
    public int[] SubMeshStarts => subMeshStarts.ToArray();

    /// <summary>Grows the arrays to hold at least this many vertices and indices, so filling up to them allocates nothing.</summary>
    public void Reserve(int vertices, int indices)
    {
        EnsureVertices(vertices);
        EnsureIndices(indices);
    }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        subMeshStarts.Clear();
        anyColor = false;
        anyUv = false;
    }

    /// <summary>Starts a new index range (drawn with its own material); the first call marks index 0 if nothing was added yet.</summary>
    public void StartSubMesh()
    {
        if (subMeshStarts.Count == 0 && IndexCount > 0)
        {
            subMeshStarts.Add(0);
        }
        if (subMeshStarts.Count == 0 || subMeshStarts[^1] != IndexCount)
        {
            subMeshStarts.Add(IndexCount);
        }
    }

    public int AddVertex(Vector3 position, Vector3 normal, Color color, Vector2 uv = default)
    {
        EnsureVertices(VertexCount + 1);
        int i = VertexCount++;
        positions[i] = position;
        normals[i] = normal;
        colors[i] = color;
        uvs[i] = uv;
        anyColor |= color != Color.White;
        anyUv |= uv != default;
        return i;
    }

    public void AddTriangle(int a, int b, int c)
    {
        EnsureIndices(IndexCount + 3);
        indices[IndexCount++] = a;
        indices[IndexCount++] = b;
        indices[IndexCount++] = c;
    }

    /// <summary>Adds every triangle of <paramref name="mesh"/>, moved by <paramref name="transform"/>, its colours multiplied by <paramref name="tint"/>.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color? tint = null) =>
        AddRange(mesh, 0, mesh.IndexCount, transform, tint ?? Color.White);

    public MeshBuilder Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null) =>
        Add(mesh, Pose(position, rotation, scale), tint);

    public MeshBuilder Add(Mesh mesh, Vector3 position, Color? tint = null) =>
        Add(mesh, Matrix4x4.CreateTranslation(position), tint);

    /// <summary>Adds the triangles of one index range of a mesh (one sub-mesh), copying only the vertices they use.</summary>
    public MeshBuilder AddRange(Mesh mesh, int indexStart, int indexCount, Matrix4x4 transform, Color tint)
    {
        indexStart = Math.Clamp(indexStart - indexStart % 3, 0, mesh.IndexCount);
        int end = Math.Clamp(indexStart + indexCount, indexStart, mesh.IndexCount);
        end -= (end - indexStart) % 3;
        if (end == indexStart)
        {
            return this;
        }
        if (!Matrix4x4.Invert(transform, out var inverse))
        {
            // A part scaled to nothing has no surface to add.
            return this;
        }
        // Normals go through the inverse transpose, so they stay perpendicular under uneven scale.
        var normalMatrix = Matrix4x4.Transpose(inverse);
        // A mirroring transform turns the winding inside out; swap two corners to keep faces outward.
        bool mirrored = transform.GetDeterminant() < 0f;
        var srcPositions = mesh.Positions;
        var srcNormals = mesh.Normals;
        var srcColors = mesh.Colors;
        var srcUvs = mesh.Uvs;
        var srcIndices = mesh.Indices;
        if (remap.Length < mesh.VertexCount)
        {
            remap = new int[Math.Max(mesh.VertexCount, remap.Length * 2)];
        }
        Array.Fill(remap, -1, 0, mesh.VertexCount);
        bool tinted = tint != Color.White;
        anyColor |= tinted || srcColors != null;
        anyUv |= srcUvs != null;
        EnsureIndices(IndexCount + (end - indexStart));
        for (int i = indexStart; i < end; i += 3)
        {
            int a = Vertex(srcIndices[i]);
            int b = Vertex(srcIndices[i + 1]);
            int c = Vertex(srcIndices[i + 2]);
            indices[IndexCount++] = a;
            indices[IndexCount++] = mirrored ? c : b;
            indices[IndexCount++] = mirrored ? b : c;
        }
        return this;

        int Vertex(int source)
        {
            int mapped = remap[source];
            if (mapped >= 0)
            {
                return mapped;
            }
            EnsureVertices(VertexCount + 1);
            int v = VertexCount++;
            positions[v] = Vector3.Transform(srcPositions[source], transform);
            var n = Vector3.TransformNormal(srcNormals[source], normalMatrix);
            normals[v] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            var color = srcColors != null ? srcColors[source] : Color.White;
            colors[v] = tinted ? color * tint : color;
            uvs[v] = srcUvs != null ? srcUvs[source] : default;
            remap[source] = v;
            return v;
        }
    }

    /// <summary>A new mesh with the data added so far (vertex colours only if some vertex is not white).</summary>
    public Mesh ToMesh(string name = "mesh")
    {
        var mesh = new Mesh(name);
        mesh.SetData(
            positions.AsSpan(0, VertexCount).ToArray(),
            normals.AsSpan(0, VertexCount).ToArray(),
            indices.AsSpan(0, IndexCount).ToArray(),
            anyColor ? colors.AsSpan(0, VertexCount).ToArray() : null,
            anyUv ? uvs.AsSpan(0, VertexCount).ToArray() : null);
        return mesh;
    }

    /// <summary>
    /// Refills an existing mesh, reusing its arrays when they are large enough: a dynamic batch
    /// rebuilt every frame then allocates nothing once it has grown to its working size.
    /// </summary>
    public void WriteTo(Mesh mesh)
    {
        bool fits = mesh.Positions.Length >= VertexCount && mesh.Indices.Length >= IndexCount
            && (mesh.Colors != null || !anyColor) && (mesh.Uvs != null || !anyUv);
        if (!fits)
        {
            int vertexCapacity = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(VertexCount, 16));
            int indexCapacity = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(IndexCount, 48));
            // Still at least IndexCount: that is a multiple of 3 no larger than the power of two.
            indexCapacity -= indexCapacity % 3;
            bool keepColors = anyColor || mesh.Colors != null;
            bool keepUvs = anyUv || mesh.Uvs != null;
            mesh.SetData(new Vector3[vertexCapacity], new Vector3[vertexCapacity], new int[indexCapacity],
                keepColors ? new Color[vertexCapacity] : null, keepUvs ? new Vector2[vertexCapacity] : null);
        }
        positions.AsSpan(0, VertexCount).CopyTo(mesh.Positions);
        normals.AsSpan(0, VertexCount).CopyTo(mesh.Normals);
        indices.AsSpan(0, IndexCount).CopyTo(mesh.Indices);
        if (mesh.Colors != null)
        {
            if (anyColor)
            {
                colors.AsSpan(0, VertexCount).CopyTo(mesh.Colors);
            }
            else
            {
                mesh.Colors.AsSpan(0, VertexCount).Fill(Color.White);
            }
        }
        if (mesh.Uvs != null)
        {
            uvs.AsSpan(0, VertexCount).CopyTo(mesh.Uvs);
        }
        mesh.SetUsedCounts(VertexCount, IndexCount);
    }

    /// <summary>Scale, then rotation, then translation: the order a transform applies them.</summary>
    public static Matrix4x4 Pose(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 Pose(Vector3 position, Quaternion rotation) => Pose(position, rotation, Vector3.One);

    // ---- Primitives -----------------------------------------------------------------------------

    /// <summary>A box of the given size with flat faces (24 vertices).</summary>
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var b = new MeshBuilder();
        b.AddBox(size, color ?? Color.White);
        return b.ToMesh("box");
    }

    public static Mesh Box(float size, Color? color = null) => Box(new Vector3(size), color);

    /// <summary>A UV sphere: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, Color? color = null)
    {
        var b = new MeshBuilder();
        b.AddCapsuleLike(radius, 0f, Math.Max(3, segments), Math.Max(2, rings), color ?? Color.White);
        return b.ToMesh("sphere");
    }

    /// <summary>A cylinder along Y with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, Color? color = null) =>
        Frustum(radius, radius, height, segments, color, "cylinder");

    /// <summary>A cone along Y: base at −height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24, Color? color = null) =>
        Frustum(radius, 0f, height, segments, color, "cone");

    /// <summary>A cylinder with a different radius at the top (0 makes a cone).</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 24, Color? color = null, string name = "frustum")
    {
        var b = new MeshBuilder();
        b.AddFrustum(bottomRadius, topRadius, height, Math.Max(3, segments), color ?? Color.White);
        return b.ToMesh(name);
    }

    /// <summary>A capsule along Y; <paramref name="height"/> is the whole length, caps included (at least 2 × radius).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int rings = 16, Color? color = null)
    {
        var b = new MeshBuilder();
        float straight = Math.Max(0f, height - 2f * radius);
        b.AddCapsuleLike(radius, straight, Math.Max(3, segments), Math.Max(2, rings + rings % 2), color ?? Color.White);
        return b.ToMesh("capsule");
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, split into a grid of cells.</summary>
    public static Mesh Plane(Vector2 size, int cellsX = 1, int cellsZ = 1, Color? color = null)
    {
        var b = new MeshBuilder();
        var c = color ?? Color.White;
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        int first = b.VertexCount;
        for (int z = 0; z <= cellsZ; z++)
        {
            for (int x = 0; x <= cellsX; x++)
            {
                float u = (float)x / cellsX, v = (float)z / cellsZ;
                b.AddVertex(new Vector3((u - 0.5f) * size.X, 0f, (v - 0.5f) * size.Y), Vector3.UnitY, c, new Vector2(u, v));
            }
        }
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
                int i00 = first + z * row + x, i10 = i00 + 1, i01 = i00 + row, i11 = i01 + 1;
                b.AddTriangle(i00, i01, i11);
                b.AddTriangle(i00, i11, i10);
            }
        }
        return b.ToMesh("plane");
    }

    public static Mesh Plane(float width, float depth, Color? color = null) => Plane(new Vector2(width, depth), 1, 1, color);

    /// <summary>A ring around the Y axis: <paramref name="majorRadius"/> to the middle of the tube, <paramref name="minorRadius"/> of the tube.</summary>
    public static Mesh Torus(float majorRadius, float minorRadius, int majorSegments = 32, int minorSegments = 12, Color? color = null)
    {
        var b = new MeshBuilder();
        var c = color ?? Color.White;
        majorSegments = Math.Max(3, majorSegments);
        minorSegments = Math.Max(3, minorSegments);
        b.AddGrid(majorSegments, minorSegments, c, (u, v) =>
        {
            float phi = u * MathF.Tau, psi = v * MathF.Tau;
            var n = new Vector3(MathF.Cos(psi) * MathF.Cos(phi), MathF.Sin(psi), MathF.Cos(psi) * MathF.Sin(phi));
            var p = new Vector3(MathF.Cos(phi) * majorRadius, 0f, MathF.Sin(phi) * majorRadius) + n * minorRadius;
            return (p, n);
        });
        return b.ToMesh("torus");
    }

    /// <summary>
    /// Bakes every mesh renderer under <paramref name="root"/> (itself included) into one mesh in
    /// the root's space, with one sub-mesh per distinct material: the whole tree then draws with
    /// as many draw calls as it has materials.
    /// </summary>
    public static BakedMesh Bake(Transform root, bool includeInactive = false, string name = "baked")
    {
        var renderers = root.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive);
        Matrix4x4.Invert(root.LocalToWorld, out var toRoot);
        var materials = new List<Material>();
        var groups = new List<List<(Mesh Mesh, int Start, int Count, Matrix4x4 Pose)>>();
        foreach (var r in renderers)
        {
            if (r.Mesh is not { IsDisposed: false } mesh || (!includeInactive && !r.Enabled))
            {
                continue;
            }
            var pose = r.Transform.LocalToWorld * toRoot;
            var mats = r.MaterialsNoCopy;
            var starts = r.SubMeshStarts;
            int ranges = starts.Length == 0 ? 1 : starts.Length;
            for (int i = 0; i < ranges && i < mats.Length; i++)
            {
                if (mats[i] == null)
                {
                    continue;
                }
                int start = starts.Length == 0 ? 0 : starts[i];
                int end = starts.Length == 0 || i + 1 >= starts.Length ? mesh.IndexCount : starts[i + 1];
                int g = materials.IndexOf(mats[i]);
                if (g < 0)
                {
                    g = materials.Count;
                    materials.Add(mats[i]);
                    groups.Add([]);
                }
                groups[g].Add((mesh, start, end - start, pose));
            }
        }
        var b = new MeshBuilder();
        foreach (var group in groups)
        {
            if (groups.Count > 1)
            {
                b.StartSubMesh();
            }
            foreach (var (mesh, start, count, pose) in group)
            {
                b.AddRange(mesh, start, count, pose, Color.White);
            }
        }
        return new BakedMesh(b.ToMesh(name), materials.ToArray(), groups.Count > 1 ? b.SubMeshStarts : []);
    }

    // ---- Primitive parts ------------------------------------------------------------------------

    public MeshBuilder AddBox(Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Face(Vector3.UnitX, Vector3.UnitZ * -1, Vector3.UnitY, h.X, h.Z, h.Y);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ * -1, h.Y, h.X, h.Z);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);
        return this;

        // u × v = n, so the corners in order −u−v, +u−v, +u+v, −u+v wind outward.
        void Face(Vector3 n, Vector3 u, Vector3 v, float dn, float du, float dv)
        {
            if (Vector3.Dot(Vector3.Cross(u, v), n) < 0)
            {
                u = -u;
            }
            var c = n * dn;
            int a = AddVertex(c - u * du - v * dv, n, color, new Vector2(0, 0));
            int b = AddVertex(c + u * du - v * dv, n, color, new Vector2(1, 0));
            int d = AddVertex(c + u * du + v * dv, n, color, new Vector2(1, 1));
            int e = AddVertex(c - u * du + v * dv, n, color, new Vector2(0, 1));
            AddTriangle(a, b, d);
            AddTriangle(a, d, e);
        }
    }

    public MeshBuilder AddFrustum(float bottomRadius, float topRadius, float height, int segments, Color color)
    {
        float half = height * 0.5f;
        // The side's normal leans up by how much the radius shrinks over the height.
        float slope = height > 0 ? (bottomRadius - topRadius) / height : 0f;
        AddGrid(segments, 1, color, (u, v) =>
        {
            float phi = u * MathF.Tau;
            var dir = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            float r = bottomRadius + (topRadius - bottomRadius) * v;
            var n = Vector3.Normalize(dir + Vector3.UnitY * slope);
            return (dir * r + Vector3.UnitY * (v * height - half), n);
        });
        if (bottomRadius > 0)
        {
            Disc(-half, bottomRadius, -Vector3.UnitY);
        }
        if (topRadius > 0)
        {
            Disc(half, topRadius, Vector3.UnitY);
        }
        return this;

        void Disc(float y, float r, Vector3 n)
        {
            int center = AddVertex(new Vector3(0, y, 0), n, color, new Vector2(0.5f, 0.5f));
            int first = VertexCount;
            for (int i = 0; i <= segments; i++)
            {
                float phi = (float)i / segments * MathF.Tau;
                float cx = MathF.Cos(phi), sz = MathF.Sin(phi);
                AddVertex(new Vector3(cx * r, y, sz * r), n, color, new Vector2(0.5f + cx * 0.5f, 0.5f + sz * 0.5f));
            }
            for (int i = 0; i < segments; i++)
            {
                AddOrientedTriangle(center, first + i, first + i + 1, n);
            }
        }
    }

    /// <summary>A sphere split at its equator with a straight part of <paramref name="straight"/> between the halves.</summary>
    private void AddCapsuleLike(float radius, float straight, int segments, int rings, Color color)
    {
        int half = rings / 2;
        float offset = straight * 0.5f;
        int first = VertexCount;
        int row = segments + 1;
        // Rows from the top pole to the bottom; with a straight part the equator row is doubled so
        // that the band between the copies forms the cylinder.
        int rowCount = straight > 0 ? rings + 2 : rings + 1;
        for (int r = 0; r < rowCount; r++)
        {
            int ring = straight > 0 && r > half ? r - 1 : r;
            float theta = (float)ring / rings * MathF.PI;
            float y = straight > 0 ? (r <= half ? offset : -offset) : 0f;
            for (int s = 0; s <= segments; s++)
            {
                float phi = (float)s / segments * MathF.Tau;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                AddVertex(n * radius + new Vector3(0, y, 0), n, color, new Vector2((float)s / segments, 1f - (float)r / (rowCount - 1)));
            }
        }
        for (int r = 0; r < rowCount - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int i00 = first + r * row + s, i10 = i00 + 1, i01 = i00 + row, i11 = i01 + 1;
                AddGridQuad(i00, i10, i11, i01);
            }
        }
    }

    /// <summary>A surface from a function of (u, v) in [0, 1]², seams doubled so the UVs stay continuous.</summary>
    private void AddGrid(int segmentsU, int segmentsV, Color color, Func<float, float, (Vector3 Position, Vector3 Normal)> surface)
    {
        int first = VertexCount;
        int row = segmentsU + 1;
        for (int j = 0; j <= segmentsV; j++)
        {
            for (int i = 0; i <= segmentsU; i++)
            {
                float u = (float)i / segmentsU, v = (float)j / segmentsV;
                var (p, n) = surface(u, v);
                AddVertex(p, n, color, new Vector2(u, v));
            }
        }
        for (int j = 0; j < segmentsV; j++)
        {
            for (int i = 0; i < segmentsU; i++)
            {
                int i00 = first + j * row + i, i10 = i00 + 1, i01 = i00 + row, i11 = i01 + 1;
                AddGridQuad(i00, i10, i11, i01);
            }
        }
    }

    private void AddGridQuad(int a, int b, int c, int d)
    {
        AddOrientedTriangle(a, b, c, normals[a] + normals[b] + normals[c]);
        AddOrientedTriangle(a, c, d, normals[a] + normals[c] + normals[d]);
    }

    /// <summary>Adds a triangle wound to face along <paramref name="outward"/>; one of zero area (at a pole) is left out.</summary>
    private void AddOrientedTriangle(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (face.LengthSquared() < 1e-14f)
        {
            return;
        }
        if (Vector3.Dot(face, outward) >= 0)
        {
            AddTriangle(a, b, c);
        }
        else
        {
            AddTriangle(a, c, b);
        }
    }

    private void EnsureVertices(int count)
    {
        if (count <= positions.Length)
        {
            return;
        }
        int size = Math.Max(count, positions.Length * 2);
        Array.Resize(ref positions, size);
        Array.Resize(ref normals, size);
        Array.Resize(ref colors, size);
        Array.Resize(ref uvs, size);
    }

    private void EnsureIndices(int count)
    {
        if (count > indices.Length)
        {
            Array.Resize(ref indices, Math.Max(count, indices.Length * 2));
        }
    }
}

/// <summary>A tree of renderers baked into one mesh: its materials and the index range each draws.</summary>
public sealed record BakedMesh(Mesh Mesh, Material[] Materials, int[] SubMeshStarts)
{
    /// <summary>Puts the baked mesh on a renderer.</summary>
    public void ApplyTo(MeshRenderer renderer)
    {
        renderer.Mesh = Mesh;
        renderer.Materials = Materials;
        renderer.SubMeshStarts = SubMeshStarts;
    }
}
