/// <summary>
/// Triangles for the scenery. Flat facets get their own corners and the face's normal, so each
/// catches the sun as one flat tone (the low-poly look); shared corners (<see cref="Corner"/>)
/// make soft surfaces for a fraction of the corners. Corners are what costs here: the software
/// rasteriser shades every one of them on one thread, so a quad is four corners, not six.
/// Winding: cross(b − a, c − a) points out of the surface.
/// </summary>
internal sealed class Facets
{
    public MeshBuilder Builder { get; } = new();

    public int Triangles => Builder.IndexCount / 3;

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var face = Vector3.Cross(b - a, c - a);
        float area = face.Length();
        if (area < 1e-7f)
        {
            return;
        }
        var n = face / area;
        int i = Builder.AddVertex(a, n, color);
        int j = Builder.AddVertex(b, n, color);
        int k = Builder.AddVertex(c, n, color);
        Builder.AddTriangle(i, j, k);
    }

    /// <summary>Corners in order around the face, counter-clockwise seen from outside; one normal for the whole (nearly flat) quad.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var face = Vector3.Cross(c - a, d - b);
        if (face.LengthSquared() < 1e-14f || b == c || a == d)
        {
            Tri(a, b, c, color);
            Tri(a, c, d, color);
            return;
        }
        var n = Vector3.Normalize(face);
        int i = Builder.AddVertex(a, n, color);
        int j = Builder.AddVertex(b, n, color);
        int k = Builder.AddVertex(c, n, color);
        int l = Builder.AddVertex(d, n, color);
        Builder.AddTriangle(i, j, k);
        Builder.AddTriangle(i, k, l);
    }

    /// <summary>A corner to share between triangles (<see cref="Triangle"/>): a soft surface.</summary>
    public int Corner(Vector3 position, Vector3 normal, Color color) => Builder.AddVertex(position, normal, color);

    public void Triangle(int a, int b, int c) => Builder.AddTriangle(a, b, c);

    /// <summary>A fan over a convex ring, counter-clockwise seen from outside.</summary>
    public void Fan(ReadOnlySpan<Vector3> ring, Color color)
    {
        for (int i = 1; i + 1 < ring.Length; i++)
        {
            Tri(ring[0], ring[i], ring[i + 1], color);
        }
    }
}
