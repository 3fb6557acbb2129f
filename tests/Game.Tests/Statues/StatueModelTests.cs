using Engine.Geometry;

namespace GameTests.Statues;

public class StatueModelTests
{
    public static TheoryData<int> Models() => new(Enumerable.Range(1, StatueModels.COUNT));

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_chunk_is_a_convex_body_centred_on_its_mass_and_big_enough_for_physics(int number)
    {
        var model = StatueModels.Get(number);

        Assert.Equal(number, model.ModelNumber);
        Assert.InRange(model.Chunks.Count, 30, 300);
        Assert.Equal(Enumerable.Range(0, model.Chunks.Count), model.Chunks.Select(c => c.Index));
        foreach (var chunk in model.Chunks)
        {
            string where = $"{model.Name} chunk {chunk.Index} ({chunk.Part})";
            Assert.True(chunk.Volume >= StatueModels.MIN_CHUNK_VOLUME, $"{where}: volume {chunk.Volume}");
            Assert.True(chunk.Shape.Thickness >= StatueModels.MIN_CHUNK_THICKNESS * 0.999f, $"{where}: thickness {chunk.Shape.Thickness}");
            Assert.True(chunk.Shape.CenterOfMass.Length() < 1e-4f, $"{where}: centre of mass {chunk.Shape.CenterOfMass}");

            // The points alone (what physics gets) span the same solid.
            var hull = ConvexHull.Build(chunk.Points).ToPolyhedron();
            Assert.True(Math.Abs(hull.Volume - chunk.Volume) < 1e-4 * chunk.Volume, $"{where}: hull of the points holds {hull.Volume}");
            Assert.True(hull.CenterOfMass.Length() < 1e-4f, where);

            // Convex with outward triangles: every point on or behind every triangle of the mesh.
            var mesh = chunk.Mesh;
            for (int t = 0; t < mesh.IndexCount; t += 3)
            {
                var a = mesh.Positions[mesh.Indices[t]];
                var n = mesh.Normals[mesh.Indices[t]];
                var winding = Vector3.Cross(mesh.Positions[mesh.Indices[t + 1]] - a, mesh.Positions[mesh.Indices[t + 2]] - a);
                Assert.True(Vector3.Dot(winding, n) >= 0, $"{where}: triangle {t / 3} winds inward");
                Assert.All(chunk.Points, p => Assert.True(Vector3.Dot(n, p - a) < 1e-4f, $"{where}: a point lies outside triangle {t / 3}"));
            }

            // Outside faces wear the outer colour, broken faces the inner one.
            int outerCorners = chunk.Shape.Faces.Where(f => f.IsSurface).Sum(f => f.Vertices.Count);
            Assert.Equal(outerCorners, mesh.Colors!.Take(mesh.VertexCount).Count(c => c == chunk.Outer));
            Assert.All(mesh.Colors!, c => Assert.True(c == chunk.Outer || c == chunk.Inner));
        }
        Assert.Contains(model.Chunks, c => c.Shape.Faces.Any(f => !f.IsSurface));
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_model_stands_on_the_ground_centred_and_within_the_size_envelope(int number)
    {
        var model = StatueModels.Get(number);
        var b = model.Bounds;

        Assert.Equal(0f, b.Min.Y, 4);
        Assert.InRange(b.Size.Y, 4f, 10f);
        Assert.InRange(b.Size.X, 3f, 8f);
        Assert.InRange(b.Size.Z, 2f, 8f);
        Assert.InRange(b.Center.X, -0.5f, 0.5f);
        Assert.InRange(b.Center.Z, -0.6f, 0.6f);
        var massCentre = model.Chunks.Aggregate(Vector3.Zero, (sum, c) => sum + c.Center * c.Volume) / model.Volume;
        Assert.InRange(massCentre.X, -0.25f, 0.25f);
        // Something rests on the ground, and nothing hangs below it.
        Assert.Contains(model.Chunks, c => c.Points.Min(p => p.Y) + c.Center.Y < 1e-4f);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void The_intact_mesh_is_every_chunk_mesh_in_place(int number)
    {
        var model = StatueModels.Get(number);
        var mesh = model.IntactMesh;

        Assert.Equal(model.Chunks.Sum(c => c.Mesh.IndexCount / 3), mesh.IndexCount / 3);
        Assert.Equal(model.Chunks.Sum(c => c.Mesh.VertexCount), mesh.VertexCount);
        int offset = 0;
        foreach (var chunk in model.Chunks)
        {
            Assert.True(Vector3.Distance(chunk.Mesh.Positions[0] + chunk.Center, mesh.Positions[offset]) < 1e-5f);
            Assert.Equal(chunk.Mesh.Colors![0], mesh.Colors![offset]);
            offset += chunk.Mesh.VertexCount;
        }
        Assert.Equal(model.Volume, model.Chunks.Sum(c => c.Volume), 3);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void No_two_chunks_overlap(int number)
    {
        // Parts are designed to touch but never overlap, and the cells of a part never overlap.
        // Two convex chunks overlap when one, cut by the planes of the other drawn in by a hair
        // (so that touching faces do not count), keeps any volume.
        var model = StatueModels.Get(number);
        var placed = model.Chunks.Select(c => c.Shape.Transformed(Matrix4x4.CreateTranslation(c.Center))).ToArray();
        var boxes = placed.Select(s => s.Bounds).ToArray();
        const float hair = 1e-3f;
        for (int i = 0; i < placed.Length; i++)
        {
            for (int j = i + 1; j < placed.Length; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                if (a.Max.X <= b.Min.X + hair || b.Max.X <= a.Min.X + hair || a.Max.Y <= b.Min.Y + hair
                    || b.Max.Y <= a.Min.Y + hair || a.Max.Z <= b.Min.Z + hair || b.Max.Z <= a.Min.Z + hair)
                {
                    continue;
                }
                ConvexPolyhedron? common = placed[i];
                foreach (var face in placed[j].Faces)
                {
                    common = common.Clip(face.Normal, face.Offset - hair);
                    if (common == null)
                    {
                        break;
                    }
                }
                Assert.True(common == null, $"{model.Name}: {model.Chunks[i].Part} and {model.Chunks[j].Part} share {common?.Volume:E2} of volume");
            }
        }
    }

    [Fact]
    public void Grander_models_break_into_more_chunks_but_none_into_more_than_its_design_shares_out()
    {
        var counts = Enumerable.Range(1, StatueModels.COUNT).Select(n => StatueModels.Get(n).Chunks.Count).ToArray();

        // How many of a model's chunks there are follows how much of it lies where the bike strikes,
        // so neighbours may swap; the grandest still breaks into the most, and the collapse's cost
        // (which grows with touching chunks) is held to what each design shares out.
        for (int i = 0; i < counts.Length; i++)
        {
            int budget = StatueDesigns.Blueprint(i + 1).Parts().Sum(p => p.Chunks);
            Assert.True(counts[i] <= budget, $"model {i + 1} has {counts[i]} chunks, its design shares out {budget}");
        }
        Assert.Equal(counts.Max(), counts[^1]);
        // The replay tape makes room for this many at boot; a model with more would grow it mid-game.
        Assert.True(counts.Max() <= StatueModels.MAX_CHUNKS, $"model 10 has {counts[^1]} chunks, the tape's room is {StatueModels.MAX_CHUNKS}");
        // Cells seeded close together on the path lose the slivers among them, so the grand models,
        // with most seeds there, keep fewer of their share than the small ones.
        Assert.True(counts[^1] >= 3 * counts[0], $"model 10 has {counts[^1]} chunks, model 1 {counts[0]}");
        Assert.Equal(StatueModels.COUNT, Enumerable.Range(1, StatueModels.COUNT).Select(n => StatueModels.Get(n).Name).Distinct().Count());
    }

    [Fact]
    public void A_model_is_built_once_for_every_caller_and_the_same_design_gives_the_same_chunks()
    {
        var seen = new StatueModel[16];
        Parallel.For(0, seen.Length, i => seen[i] = StatueModels.Get(3));

        Assert.All(seen, m => Assert.Same(seen[0], m));
        Assert.True(StatueModels.IsBuilt(3));
        Assert.Equal("Prefabs/Items/F_Item_3", seen[0].PrefabPath);

        var again = StatueModels.Build(3);
        Assert.NotSame(seen[0], again);
        Assert.Equal(seen[0].Chunks.Select(c => (c.Center, c.Volume, c.Points.Count)), again.Chunks.Select(c => (c.Center, c.Volume, c.Points.Count)));
    }

    [Fact]
    public void Every_statue_of_a_model_shares_its_hull_shapes_worked_out_once_with_the_model()
    {
        var model = StatueModels.Get(4);
        Assert.All(model.Chunks, c => Assert.Equal(1, c.Hull.Builds));

        // A statue in each of two games, and a second one in the same game: none works a hull out again.
        var masses = new List<float[]>();
        for (int game = 0; game < 2; game++)
        {
            using var harness = new GameHarness(boot: false);
            for (int statue = 0; statue < 2 - game; statue++)
            {
                var root = SceneObject.Instantiate(Resources.Load<Prefab>(model.PrefabPath)!);
                root.Transform.Position = new Vector3(statue * 20f, 0f, 0f);
                harness.Step();
                var hulls = root.GetComponentsInChildren<ConvexHullCollider>();
                Assert.Equal(model.Chunks.Select(c => c.Hull), hulls.Select(h => h.Hull));
                Assert.All(hulls, h => Assert.True(h.Transform.LossyScale == Vector3.One, $"{h.Name} is scaled {h.Transform.LossyScale}"));
                // The chunks are in the physics world: every one of them is there to be touched.
                var near = Physics.OverlapSphere(root.Transform.Position + model.Bounds.Center, model.Bounds.Size.Length());
                Assert.Equal(hulls.Length, near.Count(c => c.SceneObject.Transform.IsChildOf(root.Transform)));
                masses.Add([.. root.GetComponentsInChildren<Rigidbody>().Select(b => b.Mass)]);
            }
        }
        Assert.All(model.Chunks, c => Assert.Equal(1, c.Hull.Builds));
        Assert.All(masses, m => Assert.Equal(masses[0], m));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(-3)]
    public void Model_numbers_run_from_one_to_ten(int number)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => StatueModels.Get(number));
        Assert.Throws<ArgumentOutOfRangeException>(() => StatueModels.IsBuilt(number));
    }
}
