using System.Numerics;

namespace Engine.Geometry;

/// <summary>A mesh placed by a local transform, for merging.</summary>
public readonly record struct MeshInstance(Mesh Mesh, Matrix4x4 Transform);

/// <summary>Meshes from convex solids, and many meshes merged into one (one draw call instead of many).</summary>
public static class PolyhedronMeshes
{
    /// <summary>
    /// A flat-shaded mesh of the solid: each face has its own corners, normal and colour, surface
    /// faces <paramref name="surfaceColor"/> and cut faces <paramref name="cutColor"/>. Positions are
    /// relative to <paramref name="origin"/> (a chunk's centre of mass, so the mesh sits on its body).
    /// </summary>
    public static Mesh FromPolyhedron(ConvexPolyhedron solid, Color surfaceColor, Color cutColor, Vector3 origin = default, string name = "convex") =>
        FromPolyhedron(solid, face => face.IsSurface ? surfaceColor : cutColor, origin, name);

    /// <summary>A flat-shaded mesh of the solid with a colour chosen per face.</summary>
    public static Mesh FromPolyhedron(ConvexPolyhedron solid, Func<ConvexFace, Color> colorOf, Vector3 origin = default, string name = "convex")
    {
        var from = Double3.From(origin);
        int corners = 0, triangles = 0;
        foreach (var f in solid.faces)
        {
            corners += f.loop.Length;
            triangles += f.loop.Length - 2;
        }
        var positions = new Vector3[corners];
        var normals = new Vector3[corners];
        var colors = new Color[corners];
        var indices = new int[triangles * 3];
        int v = 0, i = 0;
        foreach (var f in solid.faces)
        {
            var normal = f.normal.ToVector3();
            var color = colorOf(f);
            int first = v;
            foreach (int corner in f.loop)
            {
                positions[v] = (solid.points[corner] - from).ToVector3();
                normals[v] = normal;
                colors[v] = color;
                v++;
            }
            // Faces are convex: a fan from the first corner covers them.
            for (int k = 1; k + 1 < f.loop.Length; k++)
            {
                indices[i++] = first;
                indices[i++] = first + k;
                indices[i++] = first + k + 1;
            }
        }
        var mesh = new Mesh(name);
        mesh.SetData(positions, normals, indices, colors);
        return mesh;
    }

    /// <summary>Triangles that <see cref="FromPolyhedron(ConvexPolyhedron, Color, Color, Vector3, string)"/> makes for the solid.</summary>
    public static int TriangleCount(ConvexPolyhedron solid) => solid.faces.Sum(f => f.loop.Length - 2);

    /// <summary>
    /// One mesh holding all the given ones, each moved by its transform (normals turned with it).
    /// Colours are kept (white where a mesh has none); texture coordinates only if every mesh has them.
    /// </summary>
    public static Mesh Merge(IEnumerable<MeshInstance> parts, string name = "merged")
    {
        var list = parts.ToList();
        int vertexCount = list.Sum(p => p.Mesh.VertexCount);
        int indexCount = list.Sum(p => p.Mesh.IndexCount);
        bool anyColors = list.Exists(p => p.Mesh.Colors != null);
        bool allUvs = list.Count > 0 && list.TrueForAll(p => p.Mesh.Uvs != null);
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = anyColors ? new Color[vertexCount] : null;
        var uvs = allUvs ? new Vector2[vertexCount] : null;
        var indices = new int[indexCount];
        int v = 0, i = 0;
        foreach (var (mesh, transform) in list)
        {
            // Normals go with the inverse transpose, so non-uniform scale keeps them perpendicular.
            var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
            for (int k = 0; k < mesh.IndexCount; k++)
            {
                indices[i++] = mesh.Indices[k] + v;
            }
            for (int k = 0; k < mesh.VertexCount; k++)
            {
                positions[v + k] = Vector3.Transform(mesh.Positions[k], transform);
                var n = Vector3.TransformNormal(mesh.Normals[k], normalMatrix);
                normals[v + k] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
                if (colors != null)
                {
                    colors[v + k] = mesh.Colors?[k] ?? Color.White;
                }
                if (uvs != null)
                {
                    uvs[v + k] = mesh.Uvs![k];
                }
            }
            v += mesh.VertexCount;
        }
        var merged = new Mesh(name);
        merged.SetData(positions, normals, indices, colors, uvs);
        return merged;
    }
}
