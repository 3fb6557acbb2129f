/*
 * Covers which lines Zint's log lets through under the build flag, and how SingletonComponent
 * finds, creates and gives up its instance. Each test builds its own GameHarness before touching
 * either, because the flag and the bound instance start afresh with each application. Hub adds
 * nothing to the base class, so its tests see only the lookup itself.
 */
namespace GameTests;

public class LogTests
{
    [Fact]
    public void A_fresh_application_logs_until_the_build_flag_is_read()
    {
        using var game = new GameHarness();
        Assert.True(Zint.isDebugBuild);

        Zint.Log("hello");

        Assert.Contains(("hello", LogLevel.Info), game.LogLines.Lines.Select(l => (l.Message, l.Level)));
    }

    [Fact]
    public void Release_builds_write_only_errors_with_no_text_of_the_games_own()
    {
        using var game = new GameHarness();
        Zint.isDebugBuild = false;

        Zint.Log("info");
        Zint.LogWarning("warning");
        Zint.LogError("LoadStage - 3");

        // Compares the whole list, so the info and warning lines must be missing and no other line
        // may have been logged since the harness was built.
        Assert.Equal([(LogLevel.Error, "LoadStage - 3")], game.LogLines.Lines.Select(l => (l.Level, l.Message)));
    }

    [Fact]
    public void The_build_flag_starts_over_in_each_application()
    {
        // The first harness is disposed before the second is built, so a flag that outlived its
        // application would still read false below.
        using (new GameHarness())
        {
            Zint.isDebugBuild = false;
        }
        using var next = new GameHarness();
        Assert.True(Zint.isDebugBuild);
    }
}

public class SingletonTests
{
    public sealed class Hub : SingletonComponent<Hub>
    {
    }

    [Fact]
    public void One_in_the_scene_is_found_and_goes_away_with_its_scene()
    {
        using var game = new GameHarness();
        var placed = new SceneObject("placed").AddComponent<Hub>();

        Assert.Same(placed, Hub.Instance);
        Assert.Same(placed, Hub.Instance);
        Assert.False(placed.SceneObject.KeepOnSceneLoad);
    }

    [Fact]
    public void None_in_the_scene_creates_a_named_host_that_survives_scene_loads()
    {
        using var game = new GameHarness();

        var created = Hub.Instance!;

        Assert.Equal("(singleton) " + typeof(Hub).FullName, created.SceneObject.Name);
        Assert.True(created.SceneObject.KeepOnSceneLoad);
        Assert.Same(created, Hub.Instance);
        // Counts the hosts as well, since the second ask above must reuse the first one instead of
        // adding another.
        Assert.Single(SceneObject.FindObjectsOfType<Hub>());
    }

    [Fact]
    public void Two_in_the_scene_yield_the_first_marked_to_survive_and_create_nothing()
    {
        using var game = new GameHarness();
        var first = new SceneObject("first").AddComponent<Hub>();
        var second = new SceneObject("second").AddComponent<Hub>();

        Assert.Same(first, Hub.Instance);
        // Being one of two gets the chosen instance marked to survive, whereas a lone placed one
        // is left unmarked.
        Assert.True(first.SceneObject.KeepOnSceneLoad);
        Assert.False(second.SceneObject.KeepOnSceneLoad);
        Assert.Equal(2, SceneObject.FindObjectsOfType<Hub>().Length);
    }

    [Fact]
    public void After_one_is_destroyed_nothing_is_found_or_created_again()
    {
        using var game = new GameHarness();
        var hub = Hub.Instance!;
        SceneObject.Destroy(hub.SceneObject);
        game.Step();

        // Asks repeatedly, because one null answer would not show that a later ask creates
        // nothing.
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(Hub.Instance);
        }
        Assert.Empty(SceneObject.FindObjectsOfType<Hub>());
    }

    [Fact]
    public void A_destroyed_instance_counts_as_missing_only_through_destruction()
    {
        using var game = new GameHarness();
        var hub = new SceneObject("placed").AddComponent<Hub>();
        Assert.Same(hub, Hub.Instance);

        // Deactivating is not destroying: the bound instance stays bound.
        hub.SceneObject.SetActive(false);
        Assert.Same(hub, Hub.Instance);
    }
}
