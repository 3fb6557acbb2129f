/*
 * Checks a run from start to result on the booted game: the contact that decides it, the chunks
 * that break, the recording and its replay, stage loading, the bike's placement and a ride that
 * times out. Each test boots its own game, changes the shared GameManager through GM and steps
 * until a state is reached. Toughness picks the win or the loss, so it has to be set before
 * PlayToCrash. RunUntil only reports whether the state came, so where its result is not asserted
 * the checks after it must catch a timeout.
 */
namespace GameTests.Run;

public class RunTests
{
    private static GameManager GM => GameManager.Instance!;

    [Fact]
    public void A_new_profiles_first_run_wins_stage_one()
    {
        using var game = RunFixture.BootToMenu();
        Assert.Equal(1, GM.currStage);
        Assert.True(RunFixture.PlayToCrash(game), "no crash");

        Assert.True(GM.target!.fracturedObject!.Chunks.All(c => c.IsDetached), "the statue did not collapse");
        Assert.True(game.UI.isRecording);
        Assert.True(GM.recorder.collideAt > 0);
        // The winning crash hands over to the replay director; the game then shows the win.
        Assert.Equal(1, game.UI.looping);
    }

    /// <summary>
    /// The rows fit a hit of power + distance that wins when it reaches the toughness: 10 + 20
    /// beats 30 but not 31. A loss reports the hit as a whole percentage, 30 * 100 / 31 = 96, and
    /// breaks that share of the chunks, 32 * 96 / 100 = 30, both rounded down. A won row is not
    /// checked against damage or quota, so its -1 and 0 are never read.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30, true, -1, 0)]
    [InlineData(10f, 20f, 31, false, 96, 30)]
    [InlineData(5f, 5f, 20, false, 50, 16)]
    [InlineData(5f, 5f, 1000, false, 1, 0)]
    public void The_first_contact_decides_the_run_and_a_loss_breaks_its_share(float power, float distance, int toughness, bool won, int damage, int quota)
    {
        using var game = RunFixture.BootToMenu();
        // A bare Lose with nothing but the percentage text takes the place of the scene's own, so
        // the test can read what the loss reports.
        var lose = new SceneObject("Lose").AddComponent<Lose>();
        lose.damageDonePercentage = lose.SceneObject.AddComponent<Text>();
        game.UI.uiLose = lose;
        GM.tuyul.power = power;
        GM.tuyul.distance = distance;
        GM.target!.toughness = toughness;
        var statue = GM.target.fracturedObject!;

        Assert.True(RunFixture.PlayToCrash(game));

        if (won)
        {
            Assert.True(statue.Chunks.All(c => c.IsDetached));
            return;
        }
        int broken = statue.DetachedCount;
        Assert.Equal(broken, GM.recorder.destroyedChunks.Count);
        // The count is tested after each break: a quota of 0 still breaks one chunk.
        Assert.InRange(broken, 1, Math.Max(1, quota));
        Assert.Equal(quota, statue.Chunks.Count * damage / 100);
        // The text is filled in some time after the crash, so wait for it; if it never comes, the
        // comparison below fails on the empty value.
        game.RunUntil(() => lose.damageDonePercentage.Value != "", 3f);
        Assert.Equal(damage + "%", lose.damageDonePercentage.Value);
        // The lost run's track is cleared when the loss is reported.
        Assert.Empty(GM.recorder.bike.tPosition);
    }

    [Fact]
    public void A_second_contact_in_the_same_run_changes_nothing()
    {
        using var game = RunFixture.BootToMenu();
        GM.target!.toughness = 1000;
        Assert.True(RunFixture.PlayToCrash(game));
        var statue = GM.target.fracturedObject!;
        int broken = statue.DetachedCount;
        int collideAt = GM.recorder.collideAt;
        // A chunk still in place, since toughness 1000 breaks only a small share. Were the second
        // contact judged too, it would have something left to break and DetachedCount would move.
        var other = statue.Chunks.First(c => !c.IsDetached);

        GM.tuyul.EOnCollisionEnter(new Collision(other.SceneObject, other.GetComponent<Collider>(), other.Transform.Position, Vector3.Zero));
        game.Step(5);

        Assert.Equal(broken, statue.DetachedCount);
        Assert.Equal(collideAt, GM.recorder.collideAt);
    }

    /// <summary>
    /// Ten models repeat, so stage 11 is model 1 again. The bonus count steps at stage 20 and not
    /// at 21: stage 20 loads model 10 with two bonuses, while stage 10 loads the same model with
    /// none.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(10, 10, 0)]
    [InlineData(11, 1, 1)]
    [InlineData(19, 9, 1)]
    [InlineData(20, 10, 2)]
    [InlineData(21, 1, 2)]
    public void A_stage_loads_its_model_with_a_bonus_per_completed_cycle(int stage, int model, int cycles)
    {
        using var game = RunFixture.BootToMenu();
        // Come from another statue, as a player does: a statue still in place is only reassembled.
        GM.LoadStage(model == 5 ? 6 : 5);
        game.Step(5);
        GM.LoadStage(stage);
        // After loading, currStage holds the model number and not the stage asked for (1 for stage
        // 21), so the wait compares it with model. The target also has to exist with its
        // FracturedObject before it is read.
        game.RunUntil(() => GM.currStage == model && GM.target.Exists() && GM.target!.GetComponent<FracturedObject>() != null, 5f);
        game.Step(3);

        Assert.Equal(model, GM.currStage);
        Assert.Equal(new Vector3(0, 0, 50), GM.target!.Transform.Position);
        Assert.Equal(StatuePrefabs.TOUGHNESS[model - 1] + cycles * StatuePrefabs.MAX_TOUGHNESS, GM.target.toughness);
    }

    [Fact]
    public void After_a_loss_the_same_statue_is_put_back_together_with_its_toughness()
    {
        using var game = RunFixture.BootToMenu();
        var first = GM.target!;
        // An unusual value serves as a mark: it makes the run a loss, and a statue built anew
        // would not carry it, so finding 999 afterwards shows that the old one was kept.
        first.toughness = 999;
        Assert.True(RunFixture.PlayToCrash(game));
        Assert.True(first.fracturedObject!.DetachedCount > 0);

        GM.LoadStage(1);
        game.Step(5);

        Assert.Same(first, GM.target);
        Assert.Equal(999, first.toughness);
        Assert.True(first.fracturedObject.IsIntact);
    }

    /// <summary>
    /// In both rows power and distance are five times their level, and the bike stands 2.5 units
    /// back for each unit of distance: distance level 6 gives 30 and z = -75.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 5f, 5f, 10f, -12.5f)]
    [InlineData(8, 6, 40f, 30f, 14f, -75f)]
    public void Refreshing_the_stats_places_the_bike_for_its_run_up(int powerLevel, int distanceLevel, float power, float distance, float movePower, float bikeZ)
    {
        using var game = RunFixture.BootToMenu();
        game.UI.userData.levelPower = powerLevel;
        game.UI.userData.levelDistance = distanceLevel;

        GM.RefreshStats();

        Assert.Equal((power, distance, movePower), (GM.tuyul.power, GM.tuyul.distance, GM.tuyul.movePower));
        Assert.Equal(new Vector3(0, 0.225f, bikeZ), GM.tuyul.rbBike.Transform.Position);
        Assert.Equal(new Vector3(10, 1, distance + 20), GM.planeGround.Transform.LocalScale);
    }

    [Fact]
    public void The_recorder_starts_near_the_statue_slows_the_game_and_keeps_recording_after_the_crash()
    {
        using var game = RunFixture.BootToMenu();
        GM.Play(GameManager.TUYUL_STATE.NORMAL, GameManager.TUYUL_FRENZY.FLY);
        // NaN stands for no pose recorded yet, so only the first one is measured.
        float firstRecordedAt = float.NaN;
        bool slowedBelow15 = false, slowedAbove15 = false;
        game.RunUntil(() =>
        {
            var rec = GM.recorder;
            if (float.IsNaN(firstRecordedAt) && rec.bike.tPosition.Count > 0)
            {
                // The recorder resets its distance when it starts; the first recorded pose tells.
                firstRecordedAt = Vector3.Distance(rec.bike.tPosition[0], GM.target!.Transform.Position);
            }
            // Distances from 15 to 16 count for neither flag, so a time scale that changes right
            // at the threshold cannot fail the test.
            if (GM.isPlaying && rec.dist < 15f && Time.TimeScale == rec.timeScaleModifier)
            {
                slowedBelow15 = true;
            }
            if (GM.isPlaying && rec.dist > 16f && Time.TimeScale < 1f)
            {
                slowedAbove15 = true;
            }
            return !GM.isPlaying && rec.collideAt >= 0;
        }, 60f);

        // NaN matches neither bound, so this also fails when nothing was recorded at all.
        Assert.True(firstRecordedAt is > 0f and < 30f, $"first recorded at {firstRecordedAt}");
        Assert.True(slowedBelow15);
        Assert.False(slowedAbove15);
        int atCrash = GM.recorder.bike.tPosition.Count;
        game.Step(10);
        Assert.True(GM.recorder.bike.tPosition.Count > atCrash, "recording stopped at the crash");
    }

    [Fact]
    public void A_replay_puts_the_bike_through_the_recorded_poses_and_breaks_the_recorded_chunks_at_the_crash_frame()
    {
        using var game = RunFixture.BootToMenu();
        GM.target!.toughness = 20;
        Assert.True(RunFixture.PlayToCrash(game));
        game.Step(3);
        var recorder = GM.recorder;
        // Copies, because the recorder's own lists can be emptied, as they are when a loss is
        // reported, and the comparison needs the track as it was.
        var positions = recorder.bike.tPosition.ToList();
        var rotations = recorder.bike.tRotation.ToList();
        var broken = recorder.destroyedChunks.ToList();
        int collideAt = recorder.collideAt;
        var statue = GM.target.fracturedObject!;
        var bike = GM.tuyul.rbBike.Transform;

        // Step the replay by hand, one recorded frame per step, and look at every frame.
        var replay = recorder._PlayRecord(false);
        // The first MoveNext runs only up to the first yield, where the statue is whole again and
        // no recorded frame has been checked yet.
        replay.MoveNext();
        Assert.True(statue.IsIntact);
        for (int i = 0; i < positions.Count; i++)
        {
            bool more = replay.MoveNext();
            // The replay may finish together with the last frame, so only there may MoveNext
            // return false.
            Assert.True(i == positions.Count - 1 || more);
            Assert.True(Vector3.Distance(positions[i], bike.Position) < 1e-4f, $"frame {i}: {bike.Position} instead of {positions[i]}");
            // A quaternion and its negative are the same rotation, so a dot product near -1 is as
            // good as one near 1.
            Assert.True(Quaternion.Dot(Euler.ToQuaternion(rotations[i]), bike.LocalRotation) is > 0.9999f or < -0.9999f);
            int detached = statue.DetachedCount;
            // The recorded chunks break all at once in frame collideAt: none are loose in the
            // frame before it, and no more follow later.
            Assert.Equal(i >= collideAt ? broken.Count : 0, detached);
        }
        Assert.All(broken, c => Assert.True(c.IsDetached));
    }

    [Fact]
    public void A_new_recording_ends_a_replay_that_is_still_running_instead_of_reading_past_the_track()
    {
        using var game = RunFixture.BootToMenu();
        Assert.True(RunFixture.PlayToCrash(game));
        game.RunUntil(() => GM.recorder.IsReplaying, 10f);
        Assert.True(GM.recorder.IsReplaying);

        // The track is emptied under the running replay. If the replay went on, it would index
        // past the end of the lists, and the exception would show in ExceptionCount.
        GM.recorder.ClearRecord();
        GM.recorder.StartRecord();
        game.Step(20);

        Assert.False(GM.recorder.IsReplaying);
        Assert.Equal(0, game.Runtime.ExceptionCount);
    }

    /// <summary>A ride that can never reach the statue (here the bike drops through a ground that is gone) ends as a loss, and the next one rides again.</summary>
    [Fact]
    public void A_ride_that_is_never_decided_ends_as_a_loss_with_a_warning_and_the_retry_rides()
    {
        using var game = RunFixture.BootToMenu();
        var ui = game.UI;
        var ground = GM.planeGround.GetComponent<BoxCollider>()!;
        ui.uiMainMenu!.Play();
        Assert.True(game.RunUntil(() => GM.isPlaying, 5f));
        // Taken away only once the ride has begun, so the start itself is an ordinary one.
        ground.Enabled = false;
        double start = game.Runtime.Clock.Time;

        // The wait has to be longer than the ride's own limit, about 61 s here, or it would give
        // up before the game does.
        Assert.True(game.RunUntil(() => ui.currState == UIManager.UISTATE.LOSE, 90f), $"the ride went on (state {ui.currState})");

        double lasted = game.Runtime.Clock.Time - start;
        // The clock is read just after the ride began, so the measured time may fall a little
        // short of the limit; the 2 s above leave room for the lose screen to come up.
        Assert.InRange(lasted, GameManager.RideTimeLimit(GM.tuyul.distance) - 1, GameManager.RideTimeLimit(GM.tuyul.distance) + 2);
        var warning = Assert.Single(game.LogLines.Messages(LogLevel.Warning), m => m.Contains("was not decided"));
        Assert.StartsWith("The ride of stage 1 was not decided within 61 s of game time", warning);
        Assert.Equal(1, ui.Level);
        Assert.Empty(game.Errors);

        // The same ground serves the retry, which would drop through as well if it stayed
        // disabled.
        ground.Enabled = true;
        ui.uiLose!.Restart();
        Assert.True(game.RunUntil(() => ui.currState == UIManager.UISTATE.MAINMENU && ui.UIRaycast is { ActiveSelf: false } && !GM.isPlaying, 20f));
        ui.uiMainMenu.Play();
        Assert.True(game.RunUntil(() => ui.currState is UIManager.UISTATE.WIN or UIManager.UISTATE.LOSE, 60f));
        Assert.Equal(UIManager.UISTATE.WIN, ui.currState);
    }
}

