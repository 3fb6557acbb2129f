/*
 * Tests the splitting of a convex solid into cells, one around each seed point. Fracture either
 * scatters its own seeds from a count and a random seed or takes a list of points, and can be
 * given a least volume and thickness for the cells. AssertPartition is the shared check that the
 * cells are sound and fill the solid exactly; the other tests look at neighbour tags,
 * repeatability, limits and seed spacing.
 */
using System.Numerics;
using Engine.Geometry;

namespace EngineTests.Geometry;

public class VoronoiFractureTests
{
    /// <summary>
    /// Centred at (1, 2, 3) and 3 × 2 × 1.5 in size, so it spans x −0.5 to 2.5, y 1 to 3 and z 2.25
    /// to 3.75, with volume 9.
    /// </summary>
    private static readonly ConvexPolyhedron Box = ConvexSolids.Box(SolidPose.At(new Vector3(1, 2, 3), new Vector3(3, 2, 1.5f)));

    /// <summary>
    /// Equal volume alone isn't enough, since a gap could be balanced by an overlap elsewhere. The
    /// sample points rule that out by counting the cells around each.
    /// </summary>
    private static void AssertPartition(ConvexPolyhedron solid, IReadOnlyList<FractureCell> cells)
    {
        double total = cells.Sum(c => c.Volume);
        Assert.True(Math.Abs(total - solid.Volume) <= 1e-4 * solid.Volume, $"cells hold {total} of {solid.Volume}");
        foreach (var cell in cells)
        {
            SolidChecks.AssertSoundConvex(cell.Shape);
        }
        // Off-grid sample points: each lies in exactly one cell (none in a gap, none in an overlap).
        var b = solid.Bounds;
        const int n = 13;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                for (int k = 0; k < n; k++)
                {
                    // The fractions differ per axis, so samples don't fall on planes of symmetry,
                    // where two cells would both claim them. They run from about 0.04 to 0.96 of
                    // the bounds.
                    var t = new Vector3(i + 0.5137f, j + 0.4711f, k + 0.5293f) / n;
                    var p = b.Min + t * b.Size;
                    if (!solid.Contains(p, 1e-4f))
                    {
                        // The bounds also take in space outside a cone or sphere, where no cell is
                        // expected.
                        continue;
                    }
                    Assert.Equal(1, cells.Count(c => c.Shape.Contains(p, -1e-6f)));
                }
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(40)]
    [InlineData(150)]
    public void Cells_of_a_box_fill_it_without_gaps_or_overlaps(int count)
    {
        var cells = VoronoiFracture.Fracture(Box, count, seed: 5);

        // Without limits on size no cell is absorbed, so there is one for each seed.
        Assert.Equal(count, cells.Count);
        AssertPartition(Box, cells);
    }

    public static TheoryData<string, ConvexPolyhedron> OtherSolids() => new()
    {
        { "turned frustum", ConvexSolids.Frustum(0.4f, 0.7f, new SolidPose(new Vector3(-3, 1, 0), Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0.2f), new Vector3(2, 5, 1))) },
        { "cylinder", ConvexSolids.Cylinder(16, SolidPose.At(Vector3.Zero, new Vector3(3, 1, 3)), 0.8f) },
        { "cone", ConvexSolids.Cone(9, SolidPose.At(Vector3.Zero, new Vector3(2, 4, 2))) },
        { "squashed sphere", ConvexSolids.Sphere(2, SolidPose.At(new Vector3(0, 7, 0), new Vector3(6, 2.5f, 6))) },
    };

    [Theory]
    [MemberData(nameof(OtherSolids))]
    public void Cells_of_other_solids_fill_them_too(string name, ConvexPolyhedron solid)
    {
        var cells = VoronoiFracture.Fracture(solid, 60, seed: 9, minVolume: (float)solid.Volume / 400);

        // The least volume is 1/400 of the solid against an average of 1/60, so some small cells
        // may be absorbed, but not half of them.
        Assert.InRange(cells.Count, 30, 60);
        AssertPartition(solid, cells);
        Assert.All(cells, c => Assert.True(c.Volume >= solid.Volume / 400, name));
    }

    [Fact]
    public void Cut_faces_name_the_neighbour_that_has_the_matching_face()
    {
        var cells = VoronoiFracture.Fracture(Box, 30, seed: 2);
        // ToDictionary throws on a repeated key, so this also shows that no two cells share a seed
        // index.
        var bySeed = cells.ToDictionary(c => c.SeedIndex);

        foreach (var cell in cells)
        {
            foreach (var face in cell.Shape.Faces.Where(f => !f.IsSurface))
            {
                // A cut face's tag is −1 − the neighbour's seed index, which keeps it negative
                // even for index 0: tag −1 means seed 0, tag −5 means seed 4. The same formula
                // turns a tag back into an index.
                var other = bySeed[-1 - face.Tag];
                var back = Assert.Single(other.Shape.Faces, f => f.Tag == -1 - cell.SeedIndex);
                Assert.True(Vector3.Distance(face.Normal, -back.Normal) < 1e-5f);
                // Both faces lie in one plane seen from opposite sides, so the normal and the
                // offset both change sign.
                Assert.Equal(face.Offset, -back.Offset, 4);
            }
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_cells_and_another_seed_others()
    {
        // Flattens the vertices in the order they come, so equality demands the same cells in the
        // same order with identical floats.
        static float[] Fingerprint(IReadOnlyList<FractureCell> cells) =>
            cells.SelectMany(c => c.Shape.Vertices).SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray();

        var first = VoronoiFracture.Fracture(Box, 50, seed: 77, minVolume: 0.05f);
        var again = VoronoiFracture.Fracture(Box, 50, seed: 77, minVolume: 0.05f);
        var other = VoronoiFracture.Fracture(Box, 50, seed: 78, minVolume: 0.05f);

        Assert.Equal(Fingerprint(first), Fingerprint(again));
        Assert.NotEqual(Fingerprint(first), Fingerprint(other));
    }

    [Fact]
    public void Slivers_give_their_space_to_their_neighbours()
    {
        // Three seeds in a row, 0.03 apart: the middle one gets a slab 0.03 thick.
        var seeds = new List<Vector3>(VoronoiFracture.ScatterSeeds(Box, 20, seed: 4))
        {
            new(0.3f, 2.1f, 3.17f),
            new(0.3f, 2.1f, 3.2f),
            new(0.3f, 2.1f, 3.23f),
        };
        var loose = VoronoiFracture.Fracture(Box, seeds);
        // Confirms that the seeds do make a sliver when there are no limits; otherwise the check
        // below would prove nothing.
        Assert.Contains(loose, c => c.Shape.Thickness < 0.05f);

        var cells = VoronoiFracture.Fracture(Box, seeds, minVolume: 0.02f, minThickness: 0.12f);

        Assert.True(cells.Count < seeds.Count);
        Assert.All(cells, c => Assert.True(c.Volume >= 0.02 && c.Shape.Thickness >= 0.12f));
        // The cells still fill the box, so the space of the removed ones was handed over and not
        // lost.
        AssertPartition(Box, cells);
    }

    [Fact]
    public void A_solid_below_the_limits_stays_in_one_piece()
    {
        var cells = VoronoiFracture.Fracture(Box, 10, seed: 1, minVolume: 100f);

        // The limit of 100 is above the box's volume of 9, yet the result is the whole box, not an
        // empty list.
        var whole = Assert.Single(cells);
        Assert.Equal(Box.Volume, whole.Volume, 9);
    }

    [Fact]
    public void Repeated_seeds_count_once_and_seeds_whose_cells_miss_the_solid_give_none()
    {
        // Index 1 repeats index 0. The plane halfway between (2, 2, 3) and (20, 2, 3) is at x =
        // 11, far past the box's end at 2.5, so index 3 gets nothing; index 4 is likewise too far
        // below.
        Vector3[] seeds = [new(0, 2, 3), new(0, 2, 3), new(2, 2, 3), new(20, 2, 3), new(1, -30, 3)];

        var cells = VoronoiFracture.Fracture(Box, seeds);

        // SeedIndex is the position in the list as given, so it isn't renumbered when seeds drop
        // out.
        Assert.Equal([0, 2], cells.Select(c => c.SeedIndex));
        AssertPartition(Box, cells);
    }

    [Fact]
    public void Scattered_seeds_lie_inside_and_apart()
    {
        var seeds = VoronoiFracture.ScatterSeeds(Box, 64, seed: 3);

        Assert.Equal(64, seeds.Count);
        Assert.All(seeds, s => Assert.True(Box.Contains(s, 0.01f)));
        Assert.Equal(seeds, VoronoiFracture.ScatterSeeds(Box, 64, seed: 3));
        // The solid holds them at the asked spacing, so it was never loosened.
        float apart = 0.6f * MathF.Cbrt((float)Box.Volume / 64);
        for (int i = 0; i < seeds.Count; i++)
        {
            for (int j = i + 1; j < seeds.Count; j++)
            {
                // The spacing is 0.6 · ∛(9 / 64), about 0.31; the factor 0.999 allows for
                // rounding.
                Assert.True(Vector3.Distance(seeds[i], seeds[j]) >= apart * 0.999f);
            }
        }
    }
}
