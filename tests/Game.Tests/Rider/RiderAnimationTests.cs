/*
 * Checks the animation states of the rider's body and of the bike, as built by RiderRig and
 * stepped at 30 frames a second. Tests start a state by name or through the DO_FRENZY integer, run
 * frames, and then read the animator's state, the hook calls or the posed transforms. Rider and
 * bike have separate animators, so a test that needs them in step must start both.
 */
namespace GameTests.Rider;

public class RiderAnimationTests
{
    [Fact]
    public void The_body_and_the_bike_have_their_states()
    {
        using var world = new RigWorld();
        Assert.Equal(["Frenzy1", "Frenzy2", "Frenzy3", "Idle", "Play", "Ride"], world.Rig.animator.Controller!.StateNames.Order());
        Assert.Equal(["Idle", "Ride"], world.Rig.bikeAnimator.Controller!.StateNames.Order());
        Assert.Equal("Idle", world.Rig.animator.CurrentState);
    }

    [Fact]
    public void Play_readies_the_camera_then_starts_the_run_and_ends()
    {
        var calls = new List<(string What, float At, SceneObject By)>();
        RigWorld? w = null;
        // The hooks read the clock through w, which is null until the constructor returns, so they
        // work only because no hook fires while the rig is being built.
        using var world = w = new RigWorld(new RiderHooks(o => calls.Add(("camera", w!.Time, o)), o => calls.Add(("play", w!.Time, o))));
        world.Frames(1);
        float start = world.Time;
        world.Rig.animator.Play("Play");

        // 1.6 s is 48 frames, enough for both hooks and the end of the clip. The state must then
        // still be Play, so it does not fall back to Idle by itself.
        world.Seconds(1.6f);

        Assert.Equal(["camera", "play"], calls.Select(c => c.What));
        Assert.InRange(calls[0].At - start, 0.3f, 0.5f);
        Assert.InRange(calls[1].At - start, 0.9f, 1.1f);
        Assert.All(calls, c => Assert.Same(world.Rig.body, c.By));
        Assert.True(world.Rig.animator.NormalizedTime >= 1f);
        Assert.Equal("Play", world.Rig.animator.CurrentState);
    }

    [Theory]
    [InlineData("Idle")]
    [InlineData("Ride")]
    [InlineData("Play")]
    [InlineData("Frenzy1")]
    [InlineData("Frenzy2")]
    [InlineData("Frenzy3")]
    public void No_state_moves_the_body_object_itself_and_each_moves_its_parts(string state)
    {
        using var world = new RigWorld();
        var rig = world.Rig;
        var rest = rig.ragdoll.Select(p => p.Transform.LocalRotation).ToArray();
        rig.animator.Play(state);
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            world.Frames(1);
            // The body's own pose must stay as built in every frame; a state may turn only the
            // parts beneath it.
            Assert.Equal(new Vector3(0f, 0.2f, 0f), rig.body.Transform.LocalPosition);
            Assert.Equal(new Vector3(0.7f), rig.body.Transform.LocalScale);
            Assert.Equal(Quaternion.Identity, rig.body.Transform.LocalRotation);
            for (int p = 0; p < rest.Length; p++)
            {
                // The dot product of two unit quaternions is the cosine of half the angle between
                // them, so below 0.9999 means a turn of more than about 1.6 degrees. The absolute
                // value is needed because q and -q are the same rotation.
                if (MathF.Abs(Quaternion.Dot(rest[p], rig.ragdoll[p].Transform.LocalRotation)) < 0.9999f)
                {
                    seen.Add(p);
                }
            }
        }
        Assert.True(seen.Count >= 4, $"{state} moved only {seen.Count} parts");
    }

    [Fact]
    public void Riding_keeps_the_feet_on_the_pedals()
    {
        using var world = new RigWorld();
        var rig = world.Rig;
        rig.animator.Play("Ride");
        rig.bikeAnimator.Play("Ride");
        float worst = 0f;
        for (int i = 0; i < 36; i++)
        {
            world.Frames(1);
            // The side's sign flips both x and y of the pedal point, so the two pedals sit at
            // opposite ends of the crank, half a turn apart.
            foreach (int side in (ReadOnlySpan<int>)[1, -1])
            {
                var shin = rig.body.Transform.Find(RiderAnimations.Shin(side))!;
                var ankle = shin.TransformPoint(new Vector3(0f, -RiderGeometry.SHIN, 0f));
                // The pedal: the crank's end on this side, where the crank's animation has turned it.
                var pedal = rig.crank.Transform.TransformPoint(new Vector3(side * RiderGeometry.PEDAL_X, side * RiderGeometry.CRANK_LENGTH, 0f));
                worst = MathF.Max(worst, Vector3.Distance(ankle, pedal));
            }
        }
        Assert.True(worst < 0.12f, $"an ankle strayed {worst:F3} from its pedal");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void DoFrenzy_switches_to_that_frenzy_and_back_to_zero_leaves_it_to_the_game(int kind)
    {
        using var world = new RigWorld();
        var animator = world.Rig.animator;
        animator.SetInteger(RiderAnimations.DO_FRENZY, kind);
        world.Frames(2);
        Assert.Equal($"Frenzy{kind}", animator.CurrentState);

        // Zero starts no state here: the test plays Ride itself, and two frames later the cleared
        // parameter must not have pulled the animator back into a frenzy.
        animator.SetInteger(RiderAnimations.DO_FRENZY, 0);
        animator.Play("Ride");
        world.Frames(2);
        Assert.Equal("Ride", animator.CurrentState);
    }
}
