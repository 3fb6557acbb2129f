/*
 * Runs tweens on a headless runtime and checks where they stand after a counted number of frames.
 * xUnit builds a new instance for each case, so each starts with its own runtime, host and cube. A
 * tween is made through a transform or Tweens.To and then moves as host.Step runs frames. A frame
 * is 1/30 s, so 15 steps are half a second of game time at normal speed. Several tests step beyond
 * the duration, so that rounding in the summed time cannot leave a tween just short.
 */
namespace EngineTests.Tweening;

public class TweenTests : IDisposable
{
    private readonly Runtime runtime = new(new RuntimeOptions { RandomSeed = 3 });
    private readonly HeadlessHost host;
    private readonly Transform cube;

    public TweenTests()
    {
        host = new HeadlessHost(runtime);
        cube = new SceneObject("cube").Transform;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_move_runs_on_game_time_with_the_default_ease_and_lands_exactly()
    {
        bool done = false;
        cube.TweenMove(new Vector3(10, 0, 0), 1f).OnComplete(() => done = true);

        host.Step(15); // half a second of game time
        // No ease was set, so OutQuad has to be the default: 1 - 0.5 * 0.5 is 0.75, times 10 is
        // 7.5.
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, 0.5f) * 10f, cube.Position.X, 3);
        Assert.Equal(7.5f, cube.Position.X, 3);

        Time.TimeScale = 0.5f;
        // 15 frames at half speed add 0.25 s; at 0.75 s OutQuad gives 0.9375, so x is 9.375.
        host.Step(15); // a quarter second more
        Assert.False(done);
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, 0.75f) * 10f, cube.Position.X, 3);

        Time.TimeScale = 1f;
        // Eight frames bring the time to about 1.017 s, past the end, so the tween has to stop at
        // its end value, which is compared without tolerance.
        host.Step(8);
        Assert.True(done);
        Assert.Equal(new Vector3(10, 0, 0), cube.Position);
    }

    [Fact]
    public void Snapping_rounds_every_update_to_whole_numbers()
    {
        cube.TweenLocalMove(new Vector3(0, 0, 7), 1f, snapping: true).SetEase(Ease.Linear);
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Assert.Equal(MathF.Round(cube.LocalPosition.Z), cube.LocalPosition.Z);
        }
        Assert.Equal(7f, cube.LocalPosition.Z);
    }

    [Fact]
    public void Rotations_take_the_shortest_way()
    {
        cube.LocalEulerAngles = new Vector3(0, 350, 0);
        cube.TweenRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        host.Step(15);
        float y = cube.EulerAngles.Y;
        // The way up is 20 degrees and the way down 340, so the midpoint is 0, which rounding may
        // show as just under 360.
        Assert.True(y < 1f || y > 359f, $"half way from 350 to 10 the short way is 0, not {y}");
        host.Step(16);
        Assert.Equal(10f, cube.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Killing_a_targets_tweens_stops_them_with_or_without_completing(bool complete, bool expectAtEnd)
    {
        bool completed = false;
        cube.TweenLocalMove(new Vector3(5, 0, 0), 1f).OnComplete(() => completed = true);
        var other = new SceneObject("other").Transform;
        other.TweenLocalMove(new Vector3(5, 0, 0), 1f);
        host.Step(3);

        Assert.Equal(1, Tweens.Kill(cube, complete));
        float stoppedAt = cube.LocalPosition.X;
        // 43 frames in all are well past one second, so a tween that survived the kill would have
        // reached 5, as the other object's does.
        host.Step(40);

        Assert.Equal(expectAtEnd, completed);
        Assert.Equal(expectAtEnd ? 5f : stoppedAt, cube.LocalPosition.X);
        Assert.Equal(5f, other.LocalPosition.X);
    }

    [Fact]
    public void A_shake_wanders_within_its_strength_and_returns_to_where_it_began()
    {
        cube.LocalScale = new Vector3(2, 2, 2);
        float maxOffset = 0;
        cube.ShakeScale(1f, new Vector3(0.5f, 0.5f, 0.5f), vibrato: 10, randomness: 90);
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            maxOffset = MathF.Max(maxOffset, (cube.LocalScale - new Vector3(2, 2, 2)).Length());
        }
        // Three axes of at most 0.5 give an offset no longer than 0.5 * sqrt(3), about 0.866; the
        // lower bound shows that the cube moved at all.
        Assert.InRange(maxOffset, 0.05f, 0.5f * MathF.Sqrt(3) + 1e-3f);
        host.Step(2);
        Assert.Equal(new Vector3(2, 2, 2), cube.LocalScale);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_is_dropped_quietly()
    {
        bool completed = false;
        cube.TweenMove(Vector3.One, 0.5f).OnComplete(() => completed = true);
        // The object goes while its tween is pending; the 30 frames cover twice the duration, so a
        // tween still running would have completed.
        SceneObject.Destroy(cube.SceneObject);
        host.Step(30);
        Assert.False(completed);
        Assert.Equal(0, runtime.ExceptionCount);
        Assert.Equal(0, TweenSystem.Of(runtime).ActiveCount);
    }

    [Fact]
    public void A_completion_may_start_the_next_tween()
    {
        // The second tween is made inside the first one's completion callback, so the system has
        // to accept new tweens at that point. Each takes 6 frames, and 20 leave room for both.
        cube.TweenLocalMove(new Vector3(1, 0, 0), 0.2f)
            .OnComplete(() => cube.TweenLocalMove(new Vector3(1, 1, 0), 0.2f));
        host.Step(20);
        Assert.Equal(new Vector3(1, 1, 0), cube.LocalPosition);
    }

    [Fact]
    public void Eases_start_at_zero_and_end_at_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        }
    }

    /// <summary>
    /// The transform's own tweens read and write the property without delegates; each must land on
    /// the same floats, frame by frame, as a value tween of the same property would.
    /// </summary>
    [Theory]
    [InlineData("move", Ease.OutQuad, false)]
    [InlineData("local move", Ease.OutBack, true)]
    [InlineData("scale", Ease.InOutSine, false)]
    [InlineData("rotate", Ease.OutQuad, false)]
    [InlineData("local rotate", Ease.OutElastic, false)]
    public void Transform_tweens_match_a_value_tween_of_the_property_bit_for_bit(string kind, Ease ease, bool snapping)
    {
        var parent = new SceneObject("parent").Transform;
        // A turned and moved parent makes world and local values differ, so a tween that wrote the
        // wrong one would not match.
        parent.LocalEulerAngles = new Vector3(10, 20, 30);
        parent.Position = new Vector3(1, 2, 3);
        var ours = new SceneObject("ours").Transform;
        var theirs = new SceneObject("theirs").Transform;
        foreach (var t in new[] { ours, theirs })
        {
            t.SetParent(parent, worldPositionStays: false);
            t.LocalPosition = new Vector3(0.3f, -1.7f, 2.2f);
            t.LocalEulerAngles = new Vector3(5, 350, 0);
            t.LocalScale = new Vector3(0.5f, 1f, 2f);
        }
        var end = new Vector3(7.3f, -2.9f, 11.1f);
        const float duration = 0.7f;
        // The yardstick: tweens through delegates, with the same start, end, duration and ease.
        // For rotations end * 10f is (73, -29, 111) degrees.
        var theirsTween = kind switch
        {
            "move" => Tweens.To(() => theirs.Position, v => theirs.Position = v, end, duration),
            "local move" => Tweens.To(() => theirs.LocalPosition, v => theirs.LocalPosition = v, end, duration),
            "scale" => Tweens.To(() => theirs.LocalScale, v => theirs.LocalScale = v, end, duration),
            "rotate" => Tweens.To(() => theirs.Rotation, q => theirs.Rotation = q, Euler.ToQuaternion(end * 10f), duration),
            _ => Tweens.To(() => theirs.LocalRotation, q => theirs.LocalRotation = q, Euler.ToQuaternion(end * 10f), duration),
        };
        var oursTween = kind switch
        {
            "move" => ours.TweenMove(end, duration),
            "local move" => ours.TweenLocalMove(end, duration),
            "scale" => ours.TweenScale(end, duration),
            "rotate" => ours.TweenRotate(end * 10f, duration),
            _ => ours.TweenLocalRotate(end * 10f, duration),
        };
        theirsTween.SetEase(ease).SetSnapping(snapping);
        oursTween.SetEase(ease).SetSnapping(snapping);
        // 0.7 s is 21 frames, so the last ones check the landing and that nothing moves
        // afterwards.
        for (int i = 0; i < 25; i++)
        {
            host.Step();
            // Compared without tolerance and on all three properties, so a tween that disturbs
            // another property shows. Under one shared parent, equal local values mean equal world
            // ones.
            Assert.Equal(theirs.LocalPosition, ours.LocalPosition);
            Assert.Equal(theirs.LocalRotation, ours.LocalRotation);
            Assert.Equal(theirs.LocalScale, ours.LocalScale);
        }
        Assert.True(oursTween.IsComplete && theirsTween.IsComplete);
    }

    /// <summary>
    /// Only a tween marked recyclable is handed out again, and only after the pass that saw it end:
    /// a handle a caller keeps of any other tween stays that tween's, ended as it was.
    /// </summary>
    [Fact]
    public void Only_a_recyclable_tween_is_reused_and_only_after_the_pass_that_saw_it_end()
    {
        var kept = cube.TweenLocalMove(Vector3.One, 0.1f);
        int recycledDone = 0;
        var recyclable = cube.TweenScale(Vector3.One * 2f, 0.1f).OnComplete(() => recycledDone++).SetRecyclable();
        host.Step(5);
        Assert.True(kept.IsComplete && recyclable.IsComplete);
        Assert.Equal(1, recycledDone);

        var made = new List<Tween>();
        // Enough requests to draw on what has been handed back: the kept tween must not turn up,
        // and the recyclable one exactly once, since twice would give one object to two owners.
        for (int i = 0; i < 40; i++)
        {
            made.Add(cube.TweenLocalMove(Vector3.Zero, 1f));
        }
        Assert.DoesNotContain(made, t => ReferenceEquals(t, kept));
        Assert.True(kept.IsComplete);
        var again = Assert.Single(made, t => ReferenceEquals(t, recyclable));
        // Handed out fresh: active, its last completion gone.
        Assert.True(again.IsActive && !again.IsComplete);
        Tweens.KillAll();
        host.Step();

        // Killed outside a pass, it is still in the system's list until the next pass ends.
        var killed = cube.TweenLocalMove(Vector3.One, 1f).SetRecyclable();
        host.Step();
        // Handing the object out again right after this could leave it in the list twice.
        killed.Kill();
        Assert.False(ReferenceEquals(killed, cube.TweenLocalMove(Vector3.One, 1f).SetRecyclable()));
        // Still 1: neither reuse nor KillAll nor the later kill fired the old callback again.
        Assert.Equal(1, recycledDone);
    }
}
