namespace GameTests.Run;

public class CrashTakeTests
{
    /// <summary>
    /// A take is used only whole: every frame from its first kept in order and the recording ended.
    /// One that outgrew its bound, skipped a frame, never ended, or belongs to another statue is not,
    /// and the replay works the collapse out again.
    /// </summary>
    [Theory]
    [InlineData("whole", 120, true)]
    [InlineData("at the bound", CrashTake.MAX_FRAMES, true)]
    [InlineData("past the bound", CrashTake.MAX_FRAMES + 1, false)]
    [InlineData("a frame skipped", 120, false)]
    [InlineData("not ended", 120, false)]
    [InlineData("another statue", 120, false)]
    public void A_take_is_shown_only_whole_and_for_its_own_statue(string what, int frames, bool covers)
    {
        using var harness = new GameHarness(boot: false);
        var statue = SceneObject.Instantiate(Resources.Load<Prefab>(StatueModels.Get(1).PrefabPath)!).GetComponent<FracturedObject>()!;
        var other = SceneObject.Instantiate(Resources.Load<Prefab>(StatueModels.Get(1).PrefabPath)!).GetComponent<FracturedObject>()!;
        harness.Step();
        var take = new CrashTake();
        take.Begin(statue, null, 40);
        for (int f = 0; f < frames; f++)
        {
            take.Capture(40 + (what == "a frame skipped" && f >= 10 ? f + 1 : f));
        }
        if (what != "not ended")
        {
            take.Finish();
        }

        Assert.Equal(covers, take.Covers(what == "another statue" ? other : statue));
        if (covers)
        {
            Assert.True(take.Has(40) && take.Has(40 + frames - 1) && !take.Has(39) && !take.Has(40 + frames));
        }
    }
}
