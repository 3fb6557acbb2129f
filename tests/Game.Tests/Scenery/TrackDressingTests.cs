using GameTests.Run;

namespace GameTests.Scenery;

/// <summary>The track's own ground and trackside, through the booted scene: their theme, and the menu's view of the bike.</summary>
public class TrackDressingTests
{
    private static TrackDressing Dressing => SceneObject.FindObjectOfType<TrackDressing>()!;

    private static int SceneryTheme() => Array.FindIndex(ResourcesManager.Instance!.environment!.StayCollector, o => o.ActiveSelf);

    private static GameHarness BootAtStage(int stage)
    {
        var storage = new MemorySettingsBackend();
        var seed = new SettingsStore(storage);
        seed.SetString("_data", JsonRecords.ToJson(new UserData { level = stage }));
        seed.Flush();
        return RunFixture.BootToMenu(storage);
    }

    private static void AssertShows(int theme)
    {
        var dressing = Dressing;
        Assert.Equal(theme, dressing.theme);
        Assert.Same(TrackBuilder.GroundMesh(theme), dressing.ground!.Mesh);
        var chunks = TrackBuilder.TracksideMeshes(theme);
        Assert.Equal(chunks.Length, dressing.trackside.Length);
        for (int i = 0; i < chunks.Length; i++)
        {
            Assert.Same(chunks[i].Mesh, dressing.trackside[i].Mesh);
            Assert.Equal(chunks[i].Materials, dressing.trackside[i].Materials);
        }
        Assert.Equal(theme, SceneryTheme());
    }

    [Fact]
    public void The_track_wears_the_theme_of_the_scenery_from_boot_and_at_every_later_menu()
    {
        using var game = BootAtStage(16);
        AssertShows(SceneryKit.DESERT);
        // The stage controller still stretches the same ground.
        Assert.Same(RunFixture.GM.planeGround, Dressing.ground!.SceneObject);

        foreach (var (stage, theme) in new[] { (31, SceneryKit.SNOW), (46, SceneryKit.NIGHT), (60, SceneryKit.MEADOW), (75, SceneryKit.DESERT) })
        {
            game.UI.userData.level = stage;
            game.UI.SetUIState(UIManager.UISTATE.MAINMENU);
            game.Step(2);
            AssertShows(theme);
        }
        // The same renderers whatever the theme, one a trackside chunk: the glow of the night's
        // lanterns is a second part of each chunk's mesh.
        Assert.All(TrackBuilder.TracksideMeshes(SceneryKit.NIGHT), m => Assert.Equal(2, m.Materials.Length));
        Assert.All(TrackBuilder.TracksideMeshes(SceneryKit.MEADOW), m => Assert.Single(m.Materials));
    }

    [Fact]
    public void In_every_theme_and_at_every_distance_level_no_trackside_stands_in_the_menu_view_of_the_bike()
    {
        using var game = RunFixture.BootToMenu();
        game.Step(20);
        var camera = SceneObject.FindObjectOfType<CameraMovement>()!.childCamera.Transform;
        var bike = RunFixture.GM.tuyul.rbBike.SceneObject;
        Vector3 eye = camera.Position, right = camera.Right, up = camera.Up, forward = camera.Forward;
        // The bike and its rider on screen (x and y over depth), as the menu shows them now.
        var corners = bike.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.Mesh != null && r.SceneObject.ActiveInHierarchy)
            .SelectMany(r => Corners(r.Mesh!.Bounds).Select(c => Vector3.Transform(c, r.Transform.LocalToWorld)))
            .Select(p => Project(p - eye, right, up, forward))
            .ToList();
        Assert.NotEmpty(corners);
        float left = corners.Min(c => c.X), rightEdge = corners.Max(c => c.X), bottom = corners.Min(c => c.Y), top = corners.Max(c => c.Y);

        // The menu view only moves back with the bike, 12.5 units each Distance level: shift the
        // camera instead of the bike and the trackside must keep out of the bike's outline every time.
        float bikeZ = bike.Transform.Position.Z;
        for (int theme = 0; theme < SceneryKit.THEME_COUNT; theme++)
        {
            foreach (var mesh in TrackBuilder.TracksideMeshes(theme).Select(m => m.Mesh))
            for (int level = 1; level * TrackBuilder.START_STEP < -TrackBuilder.TRACK_FROM_Z; level++)
            {
                var shift = new Vector3(0f, 0f, -level * TrackBuilder.START_STEP - bikeZ);
                for (int i = 0; i < mesh.VertexCount; i++)
                {
                    var d = mesh.Positions[i] - (eye + shift);
                    if (Vector3.Dot(d, forward) < 0.5f)
                    {
                        continue;
                    }
                    var s = Project(d, right, up, forward);
                    Assert.False(s.X > left && s.X < rightEdge && s.Y > bottom && s.Y < top,
                        $"theme {theme}, Distance level {level}: the trackside at {mesh.Positions[i]} shows over the bike");
                }
            }
        }
    }

    private static Vector2 Project(Vector3 d, Vector3 right, Vector3 up, Vector3 forward)
    {
        float depth = Vector3.Dot(d, forward);
        return new Vector2(Vector3.Dot(d, right) / depth, Vector3.Dot(d, up) / depth);
    }

    private static IEnumerable<Vector3> Corners(Bounds b)
    {
        for (int i = 0; i < 8; i++)
        {
            yield return new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
        }
    }
}
