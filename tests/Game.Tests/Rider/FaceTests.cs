/*
 * Checks the rider's expressions, which follow the material in one slot of the head renderer's
 * material array. Each test builds its own RigWorld, so nothing carries over between them. The
 * swapping tests write a material into that slot, run a frame and then read which expression
 * objects are active. Expected supplies both the names the rig must offer and the theory's cases.
 */
namespace GameTests.Rider;

public class FaceTests
{
    private static readonly string[] Expected =
        ["AngryFace", "BigSmileFace", "CoolFace", "CryFace", "DisappointFace", "DroolFace", "HappyFace", "SadFace", "ShockedFace", "SickFace", "SillyFace"];

    public static TheoryData<string> Faces() => new(Expected);

    [Fact]
    public void The_head_wears_skin_detail_and_a_face_at_index_two_and_the_faces_all_differ()
    {
        using var world = new RigWorld();
        var rig = world.Rig;

        Assert.Equal(Expected.Order(), rig.faceMaterials.Select(m => m.Name).Order());
        Assert.Equal(11, rig.faceMaterials.Select(m => m.Color).Distinct().Count());
        var head = rig.meshRenderer;
        Assert.Same(rig.head, head.SceneObject);
        Assert.True(head.Materials.Length >= 3);
        Assert.Same(rig.skinMaterial, head.Materials[0]);
        Assert.Contains(head.Materials[2], rig.faceMaterials);
        Assert.Equal(3, head.SubMeshStarts.Length);
        // Range i ends where range i + 1 starts and the last ends at IndexCount, so strictly
        // rising starts prove that none of the three ranges is empty.
        Assert.True(head.SubMeshStarts[1] > head.SubMeshStarts[0] && head.SubMeshStarts[2] > head.SubMeshStarts[1] && head.Mesh!.IndexCount > head.SubMeshStarts[2]);
        Assert.Equal(Tuyul.SNOW, rig.skinMaterial.WhitenProperty);
        Assert.True(rig.skinMaterial.HasFloat(Tuyul.SNOW));
        Assert.Equal(0f, rig.skinMaterial.GetFloat(Tuyul.SNOW));

        // Each expression is its own drawing: no two share their geometry.
        var shapes = Expected.Select(f => Signature(RiderFaces.Expression(f))).ToList();
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Faces))]
    public void Swapping_the_face_material_shows_that_expression_alone(string face)
    {
        using var world = new RigWorld();
        var rig = world.Rig;
        var materials = rig.meshRenderer.Materials;
        materials[FaceDisplay.FACE_SLOT] = rig.FaceMaterial(face);
        // Assigning the array back makes the swap go through the setter, whether or not the getter
        // hands out the live array.
        rig.meshRenderer.Materials = materials;

        world.Frames(1);

        var shown = rig.faceDisplay.Expressions.Where(e => e.Value.ActiveSelf).Select(e => e.Key).ToArray();
        Assert.Equal([face], shown);
        Assert.Equal(face, rig.faceDisplay.CurrentFace);
    }

    [Fact]
    public void A_material_that_is_no_face_leaves_a_bare_plate_and_show_sets_both()
    {
        using var world = new RigWorld();
        var rig = world.Rig;
        var materials = rig.meshRenderer.Materials;
        materials[FaceDisplay.FACE_SLOT] = new Material("Plain", Color.White);
        rig.meshRenderer.Materials = materials;
        world.Frames(1);
        Assert.DoesNotContain(rig.faceDisplay.Expressions.Values, e => e.ActiveSelf);

        // No frame runs after Show, so both the material slot and the active expression must have
        // changed by the time it returns.
        rig.faceDisplay.Show(rig.FaceMaterial("SickFace"));
        Assert.Equal("SickFace", rig.meshRenderer.Materials[FaceDisplay.FACE_SLOT].Name);
        Assert.Equal(["SickFace"], rig.faceDisplay.Expressions.Where(e => e.Value.ActiveSelf).Select(e => e.Key));
    }

    /// <summary>
    /// Reduces a drawing to its vertex count and a position sum weighted by colour, to three
    /// decimals. A black vertex weighs 1, a pure red one 2 and a pure blue one 5, so the same shape
    /// in other colours normally signs differently. The mesh must have vertex colours.
    /// </summary>
    private static string Signature(Mesh mesh)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var c = mesh.Colors![i];
            sum += mesh.Positions[i] * (1f + c.R + 2f * c.G + 4f * c.B);
        }
        return $"{mesh.VertexCount}:{sum.X:F3},{sum.Y:F3},{sum.Z:F3}";
    }
}
