/*
 * Checks that a spot light's settings become a see-through pyramid mesh, and that the game's own
 * stage lights are placed well. The first three tests run without booting the game: they load an
 * empty scene, let Beam build one light and step a frame, then compare the renderer's mesh with
 * AssertPyramid. The last one boots the real scene to the main menu and measures angles and
 * distances there, using SegmentGap for the lamp poles. Each test owns its harness, so no state
 * passes between them.
 */
namespace GameTests.Scenery;

/// <summary>The spot light's visible beam, built headless: its shape and fade, its error on other lights, and the stage lights of the real scene.</summary>
public class VolumetricSpotLightTests
{
    private const string NOT_A_SPOT = "Attached Volumetric Light Mesh to a non-supported Light Type. Please use Spotlight lights.";

    /// <summary>
    /// The settings are all in place before the step, so the mesh that callers read straight
    /// afterwards reflects them. A scene must be loaded first.
    /// </summary>
    private static (Light Light, MeshRenderer Renderer, VolumetricSpotLight Beam) Beam(GameHarness game, LightType type, float angle, float range, Color color)
    {
        var obj = new SceneObject("Spot");
        var light = obj.AddComponent<Light>();
        light.Type = type;
        light.SpotAngle = angle;
        light.Range = range;
        light.Color = color;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Material = StageLights.BeamMaterial;
        var beam = obj.AddComponent<VolumetricSpotLight>();
        game.Step();
        return (light, renderer, beam);
    }

    /// <summary>
    /// Checks the mesh in the light's own space: the tip at the origin, the far corners at z =
    /// range, h out from the axis. Only the tip has alpha, so the beam fades to nothing along its
    /// length.
    /// </summary>
    private static void AssertPyramid(Mesh mesh, float h, float range, Color color, float tipAlpha)
    {
        Assert.Equal((5, 12), (mesh.VertexCount, mesh.IndexCount));
        Vector3[] corners = [Vector3.Zero, new(h, h, range), new(-h, h, range), new(-h, -h, range), new(h, -h, range)];
        for (int i = 0; i < 5; i++)
        {
            Assert.True(Vector3.Distance(corners[i], mesh.Positions[i]) < 1e-4f, $"vertex {i}: {mesh.Positions[i]}, expected {corners[i]}");
            var c = mesh.Colors![i];
            Assert.Equal((color.R, color.G, color.B), (c.R, c.G, c.B));
            Assert.Equal(i == 0 ? tipAlpha : 0f, c.A, 1e-6f);
        }
        // Four sides share corner 0 and the last wraps round to corner 1. No triangle closes the
        // far end.
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1], mesh.Indices.Take(12));
    }

    /// <summary>
    /// h is range × tan(angle / 2): 60° and 5 give 5 × tan 30° = 2.886751. The tip's alpha is the
    /// colour's alpha times maximumOpacity, 0.5 × 0.25 = 0.125. At 0° the far corners fall together
    /// on the axis, yet the mesh keeps its 5 corners and 12 indices.
    /// </summary>
    [Theory]
    [InlineData(90f, 10f, 1f, 10f, 0.25f)]
    [InlineData(60f, 5f, 0.5f, 2.886751f, 0.125f)]
    [InlineData(0f, 8f, 1f, 0f, 0.25f)]
    public void The_beam_is_an_open_pyramid_from_the_light_to_its_range_fading_to_nothing(float angle, float range, float alpha, float h, float tipAlpha)
    {
        using var game = new GameHarness(boot: false);
        game.Runtime.LoadScene(() => { });
        var color = new Color(1f, 0.5f, 0.25f, alpha);

        var (_, renderer, beam) = Beam(game, LightType.Spot, angle, range, color);

        Assert.Equal(0.25f, beam.maximumOpacity);
        Assert.NotNull(renderer.Mesh);
        AssertPyramid(renderer.Mesh!, h, range, color, tipAlpha);
        Assert.Same(renderer.Mesh, beam.BuildMesh());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_beam_follows_the_light_in_the_next_frame_refilling_one_dynamic_mesh()
    {
        using var game = new GameHarness(boot: false);
        game.Runtime.LoadScene(() => { });
        var (light, renderer, beam) = Beam(game, LightType.Spot, 90f, 10f, Color.White);
        var mesh = renderer.Mesh!;
        Assert.True(mesh.Dynamic);

        light.SpotAngle = 60f;
        light.Range = 4f;
        light.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        beam.maximumOpacity = 0.5f;
        game.Step();

        Assert.Same(mesh, renderer.Mesh);
        // Half of 60° is 30°, so h = 4 × tan 30° = 2.309401, and the tip's alpha is 0.8 × 0.5 =
        // 0.4.
        AssertPyramid(mesh, 4f * MathF.Tan(MathF.PI / 6f), 4f, light.Color, 0.4f);
        // The bounds follow too, so the beam is culled by its new size.
        Assert.True(Vector3.Distance(new Vector3(2.309401f, 2.309401f, 4f), mesh.Bounds.Max) < 1e-4f, $"bounds {mesh.Bounds}");

        // A still light re-uploads nothing; a destroyed beam frees its mesh.
        int version = mesh.Version;
        game.Step(30);
        Assert.Equal(version, mesh.Version);
        SceneObject.Destroy(beam.SceneObject);
        game.Step();
        Assert.True(mesh.IsDisposed);
    }

    [Fact]
    public void A_point_light_logs_the_error_once_and_still_gets_a_pyramid_every_frame()
    {
        using var game = new GameHarness(boot: false);
        game.Runtime.LoadScene(() => { });
        var (light, renderer, _) = Beam(game, LightType.Point, 90f, 10f, Color.White);
        game.Step(10);

        // Comparing the whole list proves both the text and the count: eleven frames have run by
        // now, with one message.
        Assert.Equal([NOT_A_SPOT], game.Errors);
        AssertPyramid(renderer.Mesh!, 10f, 10f, Color.White, 0.25f);

        // A new range after the error shows that the mesh is still refilled, not left as first
        // built.
        light.Range = 2f;
        game.Step();
        AssertPyramid(renderer.Mesh!, 2f, 2f, Color.White, 0.25f);
        Assert.Single(game.Errors);
    }

    [Fact]
    public void The_stage_lights_shine_on_the_statue_from_beside_the_road_and_block_no_camera()
    {
        using var game = new GameHarness();
        game.RunUntil(() => game.UI.currState == UIManager.UISTATE.MAINMENU);

        var beams = SceneObject.FindObjectsOfType<VolumetricSpotLight>();
        Assert.Equal(2, beams.Length);
        Assert.DoesNotContain(game.Errors, e => e == NOT_A_SPOT);
        var statue = GameScene.TARGET_POSITION;
        // The replay cameras (off until a replay) and the chase camera, which rides the road.
        var cameras = game.UI.frenzyCam;
        // The exact count also keeps the loop below from passing on an empty list.
        Assert.Equal(5, cameras.Count);
        foreach (var beam in beams)
        {
            var light = beam.GetComponent<Light>()!;
            var lamp = light.Transform.Position;
            Assert.Equal(LightType.Spot, light.Type);
            Assert.NotNull(beam.GetComponent<MeshRenderer>()!.Mesh);
            // Clear of the road and the plaza the statue breaks onto.
            Assert.True(MathF.Abs(lamp.X) > TrackBuilder.ROAD_HALF_WIDTH + 2f, $"lamp at {lamp}");
            // Aimed at the statue, which lies inside the cone and within the range.
            var toStatue = statue + new Vector3(0f, 3f, 0f) - lamp;
            // Rounding can push the dot product just past 1, where Acos gives NaN; the clamp
            // prevents that.
            float off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(toStatue), light.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
            // SpotAngle is the full cone, so its edge lies at half of it and the limit here is
            // half of that again: 15° for a 60° light.
            Assert.True(off < light.SpotAngle / 4f && toStatue.Length() < light.Range, $"statue {off:F1}° off the beam, {toStatue.Length():F1} away");
            // The pole (foot to lamp) keeps away from every camera's line of sight to the statue's middle.
            var foot = lamp with { Y = 0f };
            foreach (var camera in cameras)
            {
                Assert.NotNull(camera);
                var eye = camera!.Transform.Position;
                float gap = SegmentGap(eye, statue + new Vector3(0f, 2.5f, 0f), foot, lamp);
                Assert.True(gap > 1.5f, $"{camera.SceneObject.Name} at {eye} passes {gap:F2} from the pole at {foot}");
            }
        }
    }

    /// <summary>The least distance between two segments, by sampling (fine enough for metres).</summary>
    private static float SegmentGap(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1)
    {
        float best = float.MaxValue;
        for (int i = 0; i <= 200; i++)
        {
            var p = Vector3.Lerp(a0, a1, i / 200f);
            var d = b1 - b0;
            // The nearest point on the second segment is exact, clamped to its ends; only the
            // first is sampled, at 201 points. The result is therefore never too small, and too
            // large by at most half a sample step: 0.2 for a first segment of 80. The second
            // segment must have some length, as its square is the divisor.
            float t = Math.Clamp(Vector3.Dot(p - b0, d) / d.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, b0 + d * t));
        }
        return best;
    }
}
