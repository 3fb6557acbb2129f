/*
 * Turns a cloud of points into a closed triangle mesh around it and, on request, into a polyhedron
 * with flat polygon faces. TryBuild checks the input and gives it to a Builder, which drops
 * near-duplicates, starts from a tetrahedron, then keeps taking a face's farthest outside point
 * and replaces the faces that point sees with a fan up to it. When no points are left outside, the
 * live faces are copied into a ConvexHull. Both stages find neighbours by directed edges: the face
 * across edge (u, v) is the one owning (v, u), so they depend on consistent winding and a closed
 * surface.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Engine.Geometry;

/// <summary>A triangle of a hull: indices into its vertices, counter-clockwise seen from outside.</summary>
public readonly record struct HullTriangle(int A, int B, int C);

/// <summary>
/// The convex hull of a point set (quickhull, in double precision). Points within the tolerance of
/// a face count as lying on it, so nearly coplanar and duplicated points neither break the hull nor
/// become needle triangles; what the hull drops that way lies at most about a tolerance outside.
/// </summary>
public sealed class ConvexHull
{
    private readonly Double3[] points;
    /// <summary>
    /// Indices here refer to points, and normals[i] belongs to triangles[i]; the arrays must keep
    /// the same order.
    /// </summary>
    private readonly HullTriangle[] triangles;
    private readonly Double3[] normals;
    /// <summary>
    /// Single-precision copies for callers, made on first read and then reused; the geometry here
    /// keeps working on the double-precision arrays.
    /// </summary>
    private Vector3[]? vertexView;
    private Vector3[]? normalView;

    /// <summary>
    /// Keeps the arrays it is given without copying them; Collect passes freshly made ones.
    /// </summary>
    private ConvexHull(Double3[] points, HullTriangle[] triangles, Double3[] normals, double tolerance)
    {
        this.points = points;
        this.triangles = triangles;
        this.normals = normals;
        Tolerance = tolerance;
    }

    /// <summary>The input points that are corners of the hull.</summary>
    public IReadOnlyList<Vector3> Vertices => vertexView ??= Array.ConvertAll(points, p => p.ToVector3());

    public IReadOnlyList<HullTriangle> Triangles => triangles;

    /// <summary>Outward unit normal of each triangle.</summary>
    public IReadOnlyList<Vector3> Normals => normalView ??= Array.ConvertAll(normals, n => n.ToVector3());

    /// <summary>The distance under which points counted as lying on a face.</summary>
    public double Tolerance { get; }

    /// <summary>
    /// The hull of the points. A tolerance of 0 picks one from the coordinates' size (about what
    /// single precision can tell apart). Throws when the points span no volume.
    /// </summary>
    public static ConvexHull Build(IEnumerable<Vector3> points, double tolerance = 0) =>
        TryBuild(points, out var hull, tolerance)
            ? hull
            : throw new ArgumentException("The points are fewer than four or lie in one plane: they have no hull with volume.", nameof(points));

    /// <summary>The hull of the points, or false when they are fewer than four or all (nearly) in one plane.</summary>
    public static bool TryBuild(IEnumerable<Vector3> points, [NotNullWhen(true)] out ConvexHull? hull, double tolerance = 0)
    {
        // The sequence is enumerated once, here, and widened to double so that later differences
        // and cross products lose less to rounding.
        var input = points.Select(Double3.From).ToArray();
        foreach (var p in input)
        {
            // Bad coordinates throw even from TryBuild, which returns false only for flat or too
            // small sets. A NaN or infinity would otherwise spread into the tolerance and make the
            // distance comparisons meaningless.
            if (!double.IsFinite(p.X) || !double.IsFinite(p.Y) || !double.IsFinite(p.Z))
            {
                throw new ArgumentException("A hull point is not finite.", nameof(points));
            }
        }
        hull = new Builder(input, tolerance).Run();
        return hull != null;
    }

    /// <summary>
    /// The hull as a polyhedron: triangles in one plane (within the tolerance) become one polygon
    /// face, so a box has six faces, each tagged as surface.
    /// </summary>
    public ConvexPolyhedron ToPolyhedron()
    {
        // Maps each directed edge to its triangle. On a closed, consistently wound hull a directed
        // edge occurs once, so looking up (v, u) gives the triangle on the other side of (u, v).
        var edgeOwner = new Dictionary<(int, int), int>(triangles.Length * 3);
        for (int t = 0; t < triangles.Length; t++)
        {
            var (a, b, c) = triangles[t];
            edgeOwner[(a, b)] = t;
            edgeOwner[(b, c)] = t;
            edgeOwner[(c, a)] = t;
        }
        // The index in loops of the polygon each triangle went into, or -1 while it has none.
        var region = new int[triangles.Length];
        Array.Fill(region, -1);
        var loops = new List<int[]>();
        var members = new List<int>();
        var queue = new Queue<int>();
        for (int seed = 0; seed < triangles.Length; seed++)
        {
            if (region[seed] >= 0)
            {
                continue;
            }
            int id = loops.Count;
            var n = normals[seed];
            // The plane of the seed triangle. The whole region is measured against this one plane,
            // not against the last triangle added, so a gently curved surface cannot creep into a
            // single face step by step.
            double d = Double3.Dot(n, points[triangles[seed].A]);
            members.Clear();
            region[seed] = id;
            queue.Enqueue(seed);
            while (queue.Count > 0)
            {
                int t = queue.Dequeue();
                members.Add(t);
                var (a, b, c) = triangles[t];
                foreach (var (u, v) in new[] { (a, b), (b, c), (c, a) })
                {
                    int other = edgeOwner[(v, u)];
                    // Both tests are needed: a tiny sliver can have its corners within the
                    // tolerance of the plane and still face another way. A dot product above 0.99
                    // allows about 8 degrees between the normals.
                    if (region[other] < 0 && Double3.Dot(normals[other], n) > 0.99 && InPlane(triangles[other], n, d))
                    {
                        region[other] = id;
                        queue.Enqueue(other);
                    }
                }
            }
            var loop = BoundaryLoop(members, region, id, edgeOwner);
            if (loop != null)
            {
                loops.Add(loop);
                continue;
            }
            // Not a simple disc (cannot happen on a sound hull): keep the triangles apart.
            loops.Add([triangles[seed].A, triangles[seed].B, triangles[seed].C]);
            // The seed keeps id, which is the index its own loop has just taken. Each other member
            // gets the index its loop is about to take, so region and loops stay in step and later
            // seeds skip these triangles.
            foreach (int t in members)
            {
                if (t != seed)
                {
                    region[t] = loops.Count;
                    loops.Add([triangles[t].A, triangles[t].B, triangles[t].C]);
                }
            }
        }
        // A copy of the points is handed over, so this hull does not share its array with the
        // polyhedron.
        return ConvexPolyhedron.FromLoops((Double3[])points.Clone(), loops);
    }

    private bool InPlane(HullTriangle t, Double3 n, double d) =>
        Math.Abs(Double3.Dot(n, points[t.A]) - d) <= Tolerance
        && Math.Abs(Double3.Dot(n, points[t.B]) - d) <= Tolerance
        && Math.Abs(Double3.Dot(n, points[t.C]) - d) <= Tolerance;

    /// <summary>
    /// Joins the outer edges of a region into one corner list, or returns null if they do not form
    /// a single loop. Triangles (0,1,2) and (0,2,3) share the edge between 0 and 2, which drops
    /// out; 0-1, 1-2, 2-3 and 3-0 remain and give [0,1,2,3], still counter-clockwise.
    /// </summary>
    private int[]? BoundaryLoop(List<int> members, int[] region, int id, Dictionary<(int, int), int> edgeOwner)
    {
        if (members.Count == 1)
        {
            var t = triangles[members[0]];
            return [t.A, t.B, t.C];
        }
        var next = new Dictionary<int, int>();
        foreach (int m in members)
        {
            var (a, b, c) = triangles[m];
            foreach (var (u, v) in new[] { (a, b), (b, c), (c, a) })
            {
                // An edge is on the boundary when the triangle across it is in another region. A
                // second boundary edge leaving the same corner means the outline touches itself
                // there, so no single loop exists.
                if (region[edgeOwner[(v, u)]] != id && !next.TryAdd(u, v))
                {
                    return null;
                }
            }
        }
        var loop = new List<int>(next.Count);
        // Starting at the lowest index makes the result independent of the order of the members.
        int start = next.Keys.Min();
        int at = start;
        do
        {
            loop.Add(at);
            if (loop.Count > next.Count || !next.TryGetValue(at, out at))
            {
                return null;
            }
        }
        while (at != start);
        // A shorter walk means edges were left over, as with a hole in the region.
        return loop.Count == next.Count ? loop.ToArray() : null;
    }

    /// <summary>
    /// A triangle of the growing hull with its plane: Distance is positive outside, negative
    /// inside. A, B and C index the Builder's input points, not the final vertices.
    /// </summary>
    private sealed class Face
    {
        public int A, B, C;
        public Double3 Normal;
        public double Offset;
        /// <summary>
        /// Points more than eps outside this face and still to be dealt with. A point is listed
        /// under one face at most; null means none were ever assigned or the face is dead.
        /// </summary>
        public List<int>? Outside;
        public bool Dead;
        /// <summary>
        /// The visitMark of the last AddPoint that reached this face. Marks start at 1, so a new
        /// face with 0 never looks visited, and nothing has to be cleared between calls.
        /// </summary>
        public int Visit;

        public double Distance(Double3 p) => Double3.Dot(Normal, p) - Offset;
    }

    /// <summary>
    /// Serves a single Run: faces and edgeFace fill up as it works and are not reset.
    /// </summary>
    private sealed class Builder
    {
        private readonly Double3[] p;
        private readonly double eps;
        /// <summary>
        /// Dead faces stay in the list, because edgeFace, pending and the visible lists refer to
        /// faces by index.
        /// </summary>
        private readonly List<Face> faces = [];
        /// <summary>
        /// Directed edges of the live faces, keyed as from * stride + to. With 10 points, edge 3 to
        /// 7 has key 37 and its twin 73. The long stride keeps the product from overflowing int.
        /// </summary>
        private readonly Dictionary<long, int> edgeFace = [];
        private readonly long stride;
        private int visitMark;

        public Builder(Double3[] points, double tolerance)
        {
            p = points;
            stride = Math.Max(points.Length, 1);
            double sx = 0, sy = 0, sz = 0;
            foreach (var q in points)
            {
                sx = Math.Max(sx, Math.Abs(q.X));
                sy = Math.Max(sy, Math.Abs(q.Y));
                sz = Math.Max(sz, Math.Abs(q.Z));
            }
            // Single precision tells coordinates apart to about 1e-7 of their size; closer than
            // that, points are the same point or lie in the same plane.
            eps = tolerance > 0 ? tolerance : Math.Max(sx + sy + sz, 1e-30) * 1e-7;
        }

        public ConvexHull? Run()
        {
            var candidates = Distinct();
            if (candidates.Count < 4 || !Simplex(candidates, out var simplex))
            {
                return null;
            }
            var pending = new Stack<int>();
            AssignToFaces(candidates.Where(i => !simplex.Contains(i)), Enumerable.Range(0, faces.Count), pending);
            // Ends because each AddPoint takes at least the eye out of the outside lists, whether
            // it becomes a corner or is given up, and no point is ever added to them anew.
            while (pending.Count > 0)
            {
                int f = pending.Pop();
                var face = faces[f];
                // A face can be on the stack more than once, or have died since it was pushed, so
                // stale entries are passed over.
                if (face.Dead || face.Outside is not { Count: > 0 })
                {
                    continue;
                }
                int eye = face.Outside[0];
                double far = face.Distance(p[eye]);
                foreach (int i in face.Outside)
                {
                    double dist = face.Distance(p[i]);
                    if (dist > far)
                    {
                        far = dist;
                        eye = i;
                    }
                }
                AddPoint(f, eye, pending);
            }
            return Collect();
        }

        /// <summary>Input indices with near-duplicates removed (of each cluster, the first by x stays).</summary>
        private List<int> Distinct()
        {
            var order = Enumerable.Range(0, p.Length).OrderBy(i => p[i].X).ThenBy(i => i).ToArray();
            var dropped = new bool[p.Length];
            for (int k = 0; k < order.Length; k++)
            {
                int i = order[k];
                if (dropped[i])
                {
                    continue;
                }
                // Sorting by x allows the early stop: once the x gap exceeds eps, no later point
                // can be within eps. Comparison is with the kept point only, so of points at 0,
                // 0.8 and 1.6 eps along x the first and third stay.
                for (int m = k + 1; m < order.Length && p[order[m]].X - p[i].X <= eps; m++)
                {
                    int j = order[m];
                    if ((p[j] - p[i]).LengthSquared() <= eps * eps)
                    {
                        dropped[j] = true;
                    }
                }
            }
            return Enumerable.Range(0, p.Length).Where(i => !dropped[i]).ToList();
        }

        /// <summary>
        /// Builds the first tetrahedron from widely spread points and registers its four faces.
        /// Returns false, with an empty array, when the points coincide, lie on one line or lie in
        /// one plane, all within eps.
        /// </summary>
        private bool Simplex(List<int> candidates, out int[] simplex)
        {
            simplex = [];
            // The two farthest apart of the six axis extremes.
            var extremes = new int[6];
            for (int axis = 0; axis < 3; axis++)
            {
                extremes[2 * axis] = candidates.MinBy(i => Axis(p[i], axis));
                extremes[2 * axis + 1] = candidates.MaxBy(i => Axis(p[i], axis));
            }
            int a = extremes[0], b = extremes[1];
            double best = -1;
            foreach (int i in extremes)
            {
                foreach (int j in extremes)
                {
                    double d2 = (p[i] - p[j]).LengthSquared();
                    if (d2 > best)
                    {
                        best = d2;
                        a = i;
                        b = j;
                    }
                }
            }
            if (Math.Sqrt(best) <= eps)
            {
                return false;
            }
            var dir = (p[b] - p[a]).Normalized();
            // dir has unit length, so the length of the cross product is the distance from the
            // line through a and b.
            int c = candidates.MaxBy(i => Double3.Cross(p[i] - p[a], dir).LengthSquared());
            if (Double3.Cross(p[c] - p[a], dir).Length() <= eps)
            {
                return false;
            }
            var n = Double3.Cross(p[b] - p[a], p[c] - p[a]).Normalized();
            int d = candidates.MaxBy(i => Math.Abs(Double3.Dot(n, p[i] - p[a])));
            double height = Double3.Dot(n, p[d] - p[a]);
            if (Math.Abs(height) <= eps)
            {
                return false;
            }
            // The base must face away from d. With a at the origin, b on x, c on y and d on z, the
            // normal of (a, b, c) points towards d and height is positive; swapping b and c turns
            // it outward. The other three faces are then outward too, and each edge is used once
            // in each direction.
            if (height > 0)
            {
                (b, c) = (c, b);
            }
            NewFace(a, b, c);
            NewFace(a, d, b);
            NewFace(b, d, c);
            NewFace(c, d, a);
            simplex = [a, b, c, d];
            return true;
        }

        private static double Axis(Double3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

        private int NewFace(int a, int b, int c)
        {
            var normal = Double3.Cross(p[b] - p[a], p[c] - p[a]).Normalized();
            var face = new Face { A = a, B = b, C = c, Normal = normal, Offset = Double3.Dot(normal, (p[a] + p[b] + p[c]) / 3) };
            int index = faces.Count;
            faces.Add(face);
            edgeFace[a * stride + b] = index;
            edgeFace[b * stride + c] = index;
            edgeFace[c * stride + a] = index;
            return index;
        }

        /// <summary>
        /// Gives each point to the target face it lies farthest outside of. Since best starts at
        /// eps, a point within eps of, or behind, every target is dropped for good. Targets that
        /// received points are then pushed for Run.
        /// </summary>
        private void AssignToFaces(IEnumerable<int> pointIndices, IEnumerable<int> faceIndices, Stack<int> pending)
        {
            var targets = faceIndices.ToArray();
            foreach (int i in pointIndices)
            {
                int bestFace = -1;
                double best = eps;
                foreach (int f in targets)
                {
                    double dist = faces[f].Distance(p[i]);
                    if (dist > best)
                    {
                        best = dist;
                        bestFace = f;
                    }
                }
                if (bestFace >= 0)
                {
                    (faces[bestFace].Outside ??= []).Add(i);
                }
            }
            foreach (int f in targets)
            {
                if (faces[f].Outside is { Count: > 0 })
                {
                    pending.Push(f);
                }
            }
        }

        private int Neighbour(int u, int v) => edgeFace[v * stride + u];

        /// <summary>
        /// Makes eye a corner: collects the faces it sees, finds the horizon around them, removes
        /// them and joins the horizon to eye. Until the horizon is accepted only visit marks
        /// change, so the point can still be given up without harming the hull.
        /// </summary>
        private void AddPoint(int start, int eye, Stack<int> pending)
        {
            var e = p[eye];
            var visible = new List<int>();
            var horizon = new List<(int U, int V)>();
            int mark = ++visitMark;
            faces[start].Visit = mark;
            visible.Add(start);
            // A flood fill across shared edges; visible grows while it is walked, so the count
            // must be read again at each step.
            for (int k = 0; k < visible.Count; k++)
            {
                var f = faces[visible[k]];
                foreach (var (u, v) in Edges(f))
                {
                    // The tolerance only decides which points are outside at all. Which faces
                    // the eye sees goes by the sign: a face seen by less than the tolerance but
                    // left standing would make the new faces fold over it.
                    int n = Neighbour(u, v);
                    if (faces[n].Visit != mark && faces[n].Distance(e) > 0)
                    {
                        faces[n].Visit = mark;
                        visible.Add(n);
                    }
                }
            }

            // Rounding can leave an unseen face ringed by seen ones; the region must be a disc
            // with a single horizon loop, so take such borderline faces in, or skip the point.
            for (int attempt = 0; ; attempt++)
            {
                horizon.Clear();
                foreach (int fi in visible)
                {
                    foreach (var (u, v) in Edges(faces[fi]))
                    {
                        if (faces[Neighbour(u, v)].Visit != mark)
                        {
                            horizon.Add((u, v));
                        }
                    }
                }
                if (IsSimpleLoop(horizon))
                {
                    break;
                }
                // After four rounds of widening the region the point is given up. The start face
                // goes back on the stack because its other outside points still need handling.
                if (attempt == 4)
                {
                    faces[start].Outside!.Remove(eye);
                    pending.Push(start);
                    return;
                }
                foreach (var (u, v) in horizon)
                {
                    int n = Neighbour(u, v);
                    if (faces[n].Visit != mark && faces[n].Distance(e) > -eps)
                    {
                        faces[n].Visit = mark;
                        visible.Add(n);
                    }
                }
            }

            var orphans = new List<int>();
            foreach (int fi in visible)
            {
                var f = faces[fi];
                f.Dead = true;
                foreach (var (u, v) in Edges(f))
                {
                    // Old edges must go before new faces are made: a new face takes over its
                    // horizon edge under the same key, and removing afterwards would delete that
                    // entry.
                    edgeFace.Remove(u * stride + v);
                }
                if (f.Outside != null)
                {
                    orphans.AddRange(f.Outside.Where(i => i != eye));
                }
                f.Outside = null;
            }
            var created = new List<int>(horizon.Count);
            foreach (var (u, v) in horizon)
            {
                // Keeping the direction u to v makes the new face pair with the standing face's v
                // to u and face outward. Neighbouring new faces share the edge between eye and
                // their common horizon corner, which closes the surface.
                created.Add(NewFace(u, v, eye));
            }
            AssignToFaces(orphans, created, pending);
        }

        private static (int, int)[] Edges(Face f) => [(f.A, f.B), (f.B, f.C), (f.C, f.A)];

        /// <summary>
        /// True when the edges form exactly one closed loop. Edges 1-2, 2-3, 3-1 return to the
        /// start after 3 steps of 3; two separate triangles also return after 3, but of 6 edges,
        /// and are refused.
        /// </summary>
        private static bool IsSimpleLoop(List<(int U, int V)> edges)
        {
            var next = new Dictionary<int, int>(edges.Count);
            foreach (var (u, v) in edges)
            {
                if (!next.TryAdd(u, v))
                {
                    return false;
                }
            }
            int start = edges[0].U, at = start, steps = 0;
            do
            {
                if (!next.TryGetValue(at, out at) || ++steps > edges.Count)
                {
                    return false;
                }
            }
            while (at != start);
            return steps == edges.Count;
        }

        private ConvexHull Collect()
        {
            var remap = new Dictionary<int, int>();
            var kept = new List<Double3>();
            var tris = new List<HullTriangle>();
            var norms = new List<Double3>();
            // Numbers corners in order of first use, so a first live face (5, 2, 9) becomes (0, 1,
            // 2). Points that are on no live face never get a number and drop out of the vertices.
            int Map(int i)
            {
                if (!remap.TryGetValue(i, out int m))
                {
                    m = kept.Count;
                    remap[i] = m;
                    kept.Add(p[i]);
                }
                return m;
            }
            foreach (var f in faces)
            {
                if (!f.Dead)
                {
                    tris.Add(new HullTriangle(Map(f.A), Map(f.B), Map(f.C)));
                    norms.Add(f.Normal);
                }
            }
            return new ConvexHull(kept.ToArray(), tris.ToArray(), norms.ToArray(), eps);
        }
    }
}
