/*
 * Checks which scenery and sky the booted game shows for a Distance level and a stage. The
 * Distance level decides how many segments lie behind the first one; the stage decides the theme,
 * in steps of fifteen, and the sky colours, in steps of four, so the two cycles run side by side.
 * The tests change these through CheckingEnvironment, ChangingColor, the shop or a return to the
 * main menu, then read back the segments, cameras, light and RenderSettings. Each test boots its
 * own game, since the scene and the singletons are shared state.
 */
using GameTests.Run;

namespace GameTests.Scenery;

/// <summary>The scenery behind the start and the sky, through the booted scene.</summary>
public class EnvironmentTests
{
    /// <summary>
    /// Looked up again at each use, because a kept reference would belong to the game of an earlier
    /// test.
    /// </summary>
    private static RandomEnvironment Environment => ResourcesManager.Instance!.environment!;

    /// <summary>
    /// Checks the environment here, so a boot without one fails at this assertion and not as a null
    /// reference further on.
    /// </summary>
    private static GameHarness Boot()
    {
        var game = RunFixture.BootToMenu();
        Assert.NotNull(ResourcesManager.Instance!.environment);
        return game;
    }

    /// <summary>Every segment in the scene: the first one (at the root) and those the Distance level added.</summary>
    private static EnvironmentFollow[] AllSegments() => SceneObject.FindObjectsOfType<EnvironmentFollow>();

    /// <summary>
    /// Sets the level without buying it, so CheckingEnvironment has to be called by hand to bring
    /// the segments up to date.
    /// </summary>
    private static void SetDistanceLevel(GameHarness game, int level)
    {
        game.UI.userData.levelDistance = level;
        ResourcesManager.Instance!.CheckingEnvironment();
    }

    /// <summary>
    /// The number behind is the level divided by fifteen, rounded down: 14 gives 0, 44 gives 2 and
    /// 45 gives 3.
    /// </summary>
    [Theory]
    [InlineData(14, 0)]
    [InlineData(15, 1)]
    [InlineData(44, 2)]
    [InlineData(45, 3)]
    public void One_segment_more_for_every_fifteen_distance_levels_each_one_spacing_further_back(int distanceLevel, int behind)
    {
        using var game = Boot();
        var origin = Environment.Transform.Position;
        Assert.Equal(GameScene.FarPerObject, Environment.farPerObject);

        SetDistanceLevel(game, distanceLevel);
        // Repeated on purpose: a second check at the same level must not add the segments again.
        SetDistanceLevel(game, distanceLevel);

        Assert.Equal(behind, Environment.followCollector.Count);
        // The default of -1 tells a setting that was never written from a stored 0, which the
        // first row expects.
        Assert.Equal(behind, game.Runtime.Settings.GetInt("alreadySpawn", -1));
        // One more than behind, since the first segment is in the scene but not in
        // followCollector.
        Assert.Equal(behind + 1, AllSegments().Length);
        var zs = AllSegments().Select(s => s.Transform.Position.Z).Order().Reverse().ToArray();
        Assert.Equal(Enumerable.Range(0, behind + 1).Select(k => origin.Z - GameScene.FarPerObject * k), zs);
        Assert.All(AllSegments(), s => Assert.Equal((origin.X, origin.Y), (s.Transform.Position.X, s.Transform.Position.Y)));
    }

    [Fact]
    public void The_segments_reach_back_to_the_start_at_every_distance_level_so_no_bare_ground_shows()
    {
        using var game = Boot();
        var origin = Environment.Transform.Position;
        var gm = GameManager.Instance!;
        for (int level = 1; level <= 75; level++)
        {
            SetDistanceLevel(game, level);
            // RefreshStats moves the bike to the start for the new level, so it must run before
            // that position is read.
            gm.RefreshStats();
            float start = gm.tuyul!.rbBike.Transform.Position.Z;
            // Each segment spans farPerObject back from its origin; the stay-back piece covers behind the start.
            float backEdge = origin.Z - GameScene.FarPerObject * (Environment.followCollector.Count + 1);
            Assert.True(backEdge <= start, $"Distance level {level}: the segments end at {backEdge}, the bike starts at {start}");
        }
    }

    [Fact]
    public void A_distance_upgrade_from_29_to_30_spawns_one_segment_two_spacings_back_in_the_theme_on_show()
    {
        using var game = Boot();
        var origin = Environment.Transform.Position;
        SetDistanceLevel(game, 29);
        // Stage 31 shows theme 2 (31 / 15). The segment bought below is spawned after this change
        // and must still come up in that theme.
        game.UI.bgScript!.ChangingColor(31);
        Assert.Single(Environment.followCollector);
        // Exactly the price, so the purchase has nothing to spare.
        game.UI.Gold = game.UI.PriceDistance;
        game.UI.uiMainMenu!.SetShop();

        game.UI.uiMainMenu.ShopDistance();

        Assert.Equal(30, game.UI.LevelDistance);
        Assert.Equal(2, Environment.followCollector.Count);
        // Index k lies k + 1 spacings back, because the first segment is not in the list; the new
        // one at index 1 is therefore two back.
        var added = Environment.followCollector[1];
        Assert.Equal(origin.Z - GameScene.FarPerObject * 2, added.Transform.Position.Z);
        Assert.Equal([false, false, true, false], added.types.Select(t => t.ActiveSelf));
    }

    [Fact]
    public void Every_piece_of_scenery_shows_the_theme_of_the_stage_round_and_round()
    {
        using var game = Boot();
        // Level 30 adds two segments (30 / 15), which makes three with the first.
        SetDistanceLevel(game, 30);
        // Each stage comes after one of another theme, so every change is really made.
        (int Stage, int Theme)[] table =
        [
            (1, 0), (15, 1), (14, 0), (16, 1), (30, 2), (29, 1), (31, 2), (45, 3), (44, 2), (46, 3), (59, 3), (60, 0), (74, 0), (75, 1),
        ];

        // The theme is stage / 15 % 4 in whole numbers: 59 gives 3, 60 gives 4 % 4 = 0 and 75
        // gives 5 % 4 = 1.
        foreach (var (stage, theme) in table)
        {
            game.UI.bgScript!.ChangingColor(stage);

            // Four flags with just the theme's own set, so a second theme left on fails as surely
            // as a missing one.
            bool[] only = [.. Enumerable.Range(0, 4).Select(i => i == theme)];
            Assert.Equal(only, Environment.StayCollector.Select(o => o.ActiveSelf));
            Assert.Equal(only, Environment.stayBackCollector.Select(o => o.ActiveSelf));
            // Every segment, the first one under the start included: a run-up in two themes looks broken.
            Assert.Equal(3, AllSegments().Length);
            Assert.All(AllSegments(), s => Assert.Equal(only, s.types.Select(t => t.ActiveSelf)));
        }
    }

    [Fact]
    public void The_sky_steps_every_four_stages_round_its_colours()
    {
        using var game = Boot();
        Color[] light = [Color.FromHex("#110000"), Color.FromHex("#001100"), Color.FromHex("#000011")];
        Color[] sky = [Color.FromHex("#220000"), Color.FromHex("#002200"), Color.FromHex("#000022")];
        var obj = new SceneObject("Sky");
        var lamp = obj.AddComponent<DirectionalLight>();
        var cameras = new[] { obj.AddComponent<Camera>(), new SceneObject("Other").AddComponent<Camera>() };
        // A Background with three colours beside the scene's four shows that the cycle follows the
        // length of the list: stage 12 is step 3, which wraps to 0 here but is the fourth colour
        // in the scene.
        var three = obj.AddComponent<Background>();
        three.lightColorCollector = light;
        three.cameraColorCollector = sky;
        three.light = lamp;
        three.cameraCollector = cameras;
        game.Step();
        var scene = game.UI.bgScript!;
        // Assert.All passes on an empty list, so without this the camera check below could succeed
        // with nothing checked.
        Assert.NotEmpty(scene.cameraCollector);

        foreach (var (stage, ofThree) in new[] { (1, 0), (3, 0), (4, 1), (7, 1), (8, 2), (11, 2), (12, 0), (15, 0), (16, 1) })
        {
            three.ChangingColor(stage);
            scene.ChangingColor(stage);

            Assert.Equal(light[ofThree], lamp.Color);
            Assert.All(cameras, c => Assert.Equal(sky[ofThree], c.Background));
            // The scene's own sky has four steps.
            int ofFour = stage / 4 % 4;
            Assert.Equal(SkyColors.LIGHT[ofFour], scene.light!.Color);
            Assert.All(scene.cameraCollector, c => Assert.Equal(SkyColors.CAMERA[ofFour], c.Background));
        }
    }

    /// <summary>
    /// Weighs the channels by how bright they look, green most and blue least. The weights add up
    /// to 1, so white comes out as 1.
    /// </summary>
    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Fact]
    public void Each_theme_keeps_the_stage_colours_exact_and_lays_its_own_fog_ambient_and_sun_over_them()
    {
        // Booted at night: the sky applies the theme at the end of boot, before any menu is re-entered.
        var storage = new MemorySettingsBackend();
        var seed = new SettingsStore(storage);
        seed.SetString("_data", JsonRecords.ToJson(new UserData { level = 46 }));
        // The profile has to be in the storage before the boot reads it; level 46 makes the game
        // start in the night theme.
        seed.Flush();
        using var game = RunFixture.BootToMenu(storage);
        var sky = game.UI.bgScript!;
        var dayFog = SceneryKit.Mood(SceneryKit.MEADOW).FogUnder(SkyColors.CAMERA[0]);
        // One entry per theme, null where a theme has no dome. Inactive objects are included
        // because only the theme on show is active.
        var domes = game.Find<RandomEnvironment>()!.StayCollector.Select(s => s.GetComponentInChildren<SkyDome>(includeInactive: true)).ToArray();

        bool first = true;
        // Stages 46, 50, 54 and 59 take the night through all four sky steps (3, 0, 1, 2); the
        // others visit the day themes, starting with the wrap at 60.
        foreach (var stage in new[] { 46, 50, 54, 59, 60, 1, 5, 16, 20, 31, 35 })
        {
            // The first stage is checked just as the boot left it; the later ones are applied by
            // entering the main menu again.
            if (!first)
            {
                game.UI.userData.level = stage;
                game.UI.SetUIState(UIManager.UISTATE.MAINMENU);
                game.Step(2);
            }
            first = false;
            int theme = SceneryKit.ThemeOfStage(stage);
            var mood = SceneryKit.Mood(theme);
            int step = stage / 4 % 4;
            string at = $"stage {stage}";

            // The listed colours of the stage's step, exactly, in every theme.
            Assert.Equal(SkyColors.LIGHT[step], sky.light!.Color);
            Assert.All(sky.cameraCollector, c => Assert.Equal(SkyColors.CAMERA[step], c.Background));
            Assert.Equal(mood.Ambient, RenderSettings.Ambient);
            Assert.Equal((mood.FogStart, mood.FogEnd), (RenderSettings.FogStart, RenderSettings.FogEnd));
            Assert.Equal(mood.SunIntensity, sky.light.Intensity);
            var dome = domes[theme];
            // What closes the view: the night's own sky where it has one, else the camera's background.
            Color shown = dome != null ? SkyDome.At(SceneryKit.DomeOf(theme)!, 0f) : SkyColors.CAMERA[step];
            // The farthest hills fade to nearly the sky shown: no band at the horizon.
            var fog = RenderSettings.FogColor;
            // The largest difference in any one channel, so a shift in hue counts even where the
            // brightness agrees.
            float gap = MathF.Max(MathF.Abs(fog.R - shown.R), MathF.Max(MathF.Abs(fog.G - shown.G), MathF.Abs(fog.B - shown.B)));
            Assert.True(gap < 0.12f, $"{at}: fog {fog} stands out from the sky {shown}");
            if (theme == SceneryKit.NIGHT)
            {
                // A deep blue night sky round whichever camera draws, dark against the day but not
                // black, a night's fog and a dimmer sun than by day.
                Assert.True(dome!.SceneObject.ActiveInHierarchy, $"{at}: no night sky");
                Assert.Equal(Camera.Main!.Transform.Position, dome.Transform.Position);
                Assert.InRange(Luminance(shown), 0.1f, 0.3f);
                Assert.True(shown.B > shown.R && shown.B > shown.G, $"{at}: the night sky {shown} is not blue");
                Assert.True(Luminance(fog) < Luminance(dayFog) * 0.5f, $"{at}: the night keeps a daylight fog {fog}");
                Assert.True(mood.SunIntensity < SceneryKit.Mood(SceneryKit.MEADOW).SunIntensity * 0.6f);
                Assert.True(mood.Ambient.B > mood.Ambient.R && mood.Ambient.B > mood.Ambient.G, $"{at}: the night's ambient light {mood.Ambient} is not blue");
            }
            else
            {
                Assert.True(domes.All(d => d == null || !d.SceneObject.ActiveInHierarchy), $"{at}: a night sky by day");
                Assert.True(Luminance(shown) > 0.5f, $"{at}: a day sky {shown} is too dark");
            }
        }
    }
}
