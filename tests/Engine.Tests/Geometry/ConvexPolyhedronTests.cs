/*
 * Tests convex solids by cutting them with planes and by comparing ready-made shapes with volumes
 * and centres of mass worked out by hand. Clip(normal, offset) keeps the part where dot(normal, p)
 * ≤ offset, and returns the same solid if nothing is cut off or null if nothing is left.
 * ConvexSolids supplies the shapes, and SolidChecks.AssertSoundConvex checks that results are
 * closed, planar and convex.
 */
using System.Numerics;
using Engine.Geometry;

namespace EngineTests.Geometry;

public class ConvexPolyhedronTests
{
    /// <summary>
    /// Centred on the origin with its sides at ±0.5, which the plane offsets in the tests below
    /// rely on.
    /// </summary>
    private static ConvexPolyhedron UnitCube() => ConvexSolids.Box(SolidPose.Identity);

    /// <summary>
    /// Three of these normals aren't of unit length. At offset 0 that doesn't move the plane, but
    /// the cut face must still come out with a unit normal.
    /// </summary>
    public static TheoryData<string, Vector3> CutsThroughTheCentre() => new()
    {
        { "across an axis", Vector3.UnitX },
        { "through four corners", new Vector3(1, 1, 0) },
        { "into a hexagon", new Vector3(1, 1, 1) },
        { "oblique", new Vector3(0.3f, -0.8f, 0.52f) },
    };

    [Theory]
    [MemberData(nameof(CutsThroughTheCentre))]
    public void A_plane_through_the_centre_halves_a_cube_into_mirrored_halves(string name, Vector3 normal)
    {
        var cube = UnitCube();

        var below = cube.Clip(normal, 0f, tag: -5)!;
        // Negating the normal at offset 0 keeps the other side of the same plane, so the two
        // results together make up the cube.
        var above = cube.Clip(-normal, 0f, tag: -6)!;

        Assert.Equal(0.5, below.Volume, 6);
        Assert.Equal(0.5, above.Volume, 6);
        SolidChecks.AssertSoundConvex(below);
        SolidChecks.AssertSoundConvex(above);
        Assert.True(Vector3.Distance(below.CenterOfMass, -above.CenterOfMass) < 1e-5f, name);
        // The kept part lies behind the plane, so its centre of mass does too.
        Assert.True(Vector3.Dot(below.CenterOfMass, normal) < 0);
        // Exactly one new face, on the plane, carrying the tag; the rest keep the cube's surface.
        var cut = Assert.Single(below.Faces, f => !f.IsSurface);
        Assert.Equal(-5, cut.Tag);
        Assert.True(Vector3.Distance(Vector3.Normalize(normal), cut.Normal) < 1e-6f);
        Assert.Equal(0f, cut.Offset, 6);
    }

    [Fact]
    public void A_plane_beside_the_solid_keeps_it_whole_or_leaves_nothing()
    {
        var cube = UnitCube();

        // The cube reaches only to y = 0.5, so a plane at 0.7 cuts nothing and the very same
        // instance comes back. At −0.7 the whole cube is in front of the plane, and null is
        // returned.
        Assert.Same(cube, cube.Clip(Vector3.UnitY, 0.7f));
        Assert.Null(cube.Clip(Vector3.UnitY, -0.7f));
        // Along a face: nothing is cut, and no flat leftover face appears.
        Assert.Same(cube, cube.Clip(Vector3.UnitY, 0.5f));
        // This asks for y ≥ 0.5, which the cube meets only in its top face. That has no volume, so
        // the answer is null and not a flat solid.
        Assert.Null(cube.Clip(-Vector3.UnitY, -0.5f));
        Assert.Throws<ArgumentException>(() => cube.Clip(Vector3.Zero, 0f));
    }

    [Fact]
    public void A_plane_a_hair_off_the_corners_makes_no_needle_faces()
    {
        var cube = UnitCube();

        // Through the diagonal corners, missed by far less than single precision can tell.
        var half = cube.Clip(new Vector3(1, 1, 0), 1e-10f)!;

        // Half a cube cut along a diagonal is a triangular prism: two triangles, two squares and
        // the cut. If corners this near the plane were split instead of taken as lying on it,
        // extra vertices and faces would show up here.
        Assert.Equal(5, half.Faces.Count);
        Assert.Equal(6, half.Vertices.Count);
        Assert.Equal(0.5, half.Volume, 6);
        SolidChecks.AssertSoundConvex(half);
    }

    [Fact]
    public void Cuts_in_any_order_give_the_same_solid()
    {
        var random = new Random(11);
        var planes = Enumerable.Range(0, 12).Select(_ =>
        {
            var n = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
            // The sphere has radius 0.5 and the offsets stay below 0.3, so each plane would cut
            // the whole sphere. None is negative, so the centre is never cut away and Clip has
            // something to return.
            return (n, (float)random.NextDouble() * 0.3f);
        }).ToArray();
        ConvexPolyhedron CutAll(IEnumerable<(Vector3 N, float D)> order) =>
            order.Aggregate(ConvexSolids.Sphere(2, SolidPose.Identity), (s, p) => s.Clip(p.N, p.D)!);

        var forward = CutAll(planes);
        var backward = CutAll(planes.Reverse());

        SolidChecks.AssertSoundConvex(forward);
        Assert.Equal(forward.Volume, backward.Volume, 9);
        Assert.True(Vector3.Distance(forward.CenterOfMass, backward.CenterOfMass) < 1e-6f);
        // The two orders are compared with each other, not with 12, because later planes can
        // remove an earlier cut face completely.
        Assert.Equal(forward.Faces.Count(f => !f.IsSurface), backward.Faces.Count(f => !f.IsSurface));
    }

    public static TheoryData<string, ConvexPolyhedron, double, Vector3> Solids()
    {
        var turn = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 1.1f);
        var at = new Vector3(3, -2, 5);
        // A regular n-gon with inner radius r has area n · r² · tan(π / n); here r = 0.5, giving
        // about 0.866.
        double hexagon = 6 * Math.Tan(Math.PI / 6) * 0.25; // six sides, across flats 1
        // Each row holds a solid, its volume and its centre of mass. The wedge narrows to an edge,
        // so its centre is a third of the way up: −0.5 + 1/3 = −1/6. A cone's is a quarter of the
        // way up, so the pyramid of height 3 has it at −1.5 + 0.75 = −0.75. The mirrored cone has
        // a negative scale, which reverses the winding of its faces, so the soundness check also
        // shows that they still face outward.
        return new()
        {
            { "box", ConvexSolids.Box(new SolidPose(at, turn, new Vector3(2, 3, 4))), 24, at },
            // Frustum 2 × 2 below, 1 × 1 above, 3 high: h/3·(A1 + A2 + √(A1·A2)); centroid h·(A1 + 2√(A1A2) + 3A2)/(4(A1 + √(A1A2) + A2)) above the base.
            { "frustum", ConvexSolids.Frustum(0.5f, 0.5f, SolidPose.At(new Vector3(0, 1.5f, 0), new Vector3(2, 3, 2))), 7, new Vector3(0, 3f * (4 + 4 + 3) / (4 * 7), 0) },
            { "wedge", ConvexSolids.Frustum(0f, 1f, SolidPose.Identity), 0.5, new Vector3(0, -1f / 6, 0) },
            { "hexagonal prism", ConvexSolids.Cylinder(6, new SolidPose(at, turn, Vector3.One)), hexagon, at },
            { "square pyramid", ConvexSolids.Cone(4, SolidPose.At(Vector3.Zero, new Vector3(2, 3, 2))), 4, new Vector3(0, -0.75f, 0) },
            { "twelve-sided cone", ConvexSolids.Cone(12, SolidPose.Identity), 12 * Math.Tan(Math.PI / 12) * 0.25 / 3, new Vector3(0, -0.25f, 0) },
            { "mirrored cone", ConvexSolids.Cone(5, SolidPose.At(Vector3.Zero, new Vector3(1, -1, 1))), 5 * Math.Tan(Math.PI / 5) * 0.25 / 3, new Vector3(0, 0.25f, 0) },
        };
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_are_sound_and_have_their_volume_and_centre_of_mass(string name, ConvexPolyhedron solid, double volume, Vector3 centre)
    {
        SolidChecks.AssertSoundConvex(solid);
        Assert.True(Math.Abs(solid.Volume - volume) < 1e-6 * volume, $"{name}: {solid.Volume} instead of {volume}");
        Assert.True(Vector3.Distance(solid.CenterOfMass, centre) < 1e-5f, $"{name}: centre {solid.CenterOfMass} instead of {centre}");
        Assert.All(solid.Faces, f => Assert.True(f.IsSurface));
    }

    [Fact]
    public void Round_solids_show_a_flat_side_to_minus_z_and_a_sphere_comes_close_to_round()
    {
        var cylinder = ConvexSolids.Cylinder(8, SolidPose.Identity);
        // Looks for a side facing −z at distance 0.5, so the size is measured across the flats,
        // not the corners.
        Assert.Contains(cylinder.Faces, f => Vector3.Distance(f.Normal, -Vector3.UnitZ) < 1e-6f && MathF.Abs(f.Offset - 0.5f) < 1e-6f);
        Assert.Equal(1f, cylinder.WidthAlong(Vector3.UnitX), 5);

        var sphere = ConvexSolids.Sphere(3, SolidPose.At(Vector3.One, new Vector3(2)));
        SolidChecks.AssertSoundConvex(sphere);
        // 20 · 4³ = 1280, the count for an icosahedron whose triangles are split in four three
        // times.
        Assert.Equal(1280, sphere.Faces.Count);
        // With its corners on the sphere of radius 1 the solid can't hold more than 4/3 · π, and
        // it must come within one percent of that.
        Assert.InRange(sphere.Volume, 0.99 * 4.0 / 3 * Math.PI, 4.0 / 3 * Math.PI);
        Assert.True(Vector3.Distance(sphere.CenterOfMass, Vector3.One) < 1e-5f);
        // Two sides enclose no area.
        Assert.Throws<ArgumentOutOfRangeException>(() => ConvexSolids.Cylinder(2, SolidPose.Identity));
    }

    [Fact]
    public void Centring_on_the_mass_moves_the_solid_so_that_its_centre_of_mass_is_the_origin()
    {
        var cone = ConvexSolids.Cone(7, SolidPose.At(new Vector3(4, 5, 6), new Vector3(1, 2, 3)));

        var centred = cone.CenteredOnMass(out var centre);

        // The out value is the centre in the old coordinates, which a caller needs to put the
        // moved solid back in place.
        Assert.Equal(cone.CenterOfMass, centre);
        Assert.True(centred.CenterOfMass.Length() < 1e-6f);
        Assert.Equal(cone.Volume, centred.Volume, 9);
        SolidChecks.AssertSoundConvex(centred);
        Assert.True(centred.Contains(Vector3.Zero, 0.01f));
    }
}
