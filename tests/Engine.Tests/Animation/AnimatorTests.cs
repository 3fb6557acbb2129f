/*
 * Drives an Animator through a headless host and checks which state is current, what its clip
 * moves and which events fire. The constructor builds a fresh runtime, a body with a wheel child
 * and a controller, so a test only picks a state and steps frames of 1/30 s. Clip events append to
 * one shared list, from which the tests read timing and order.
 */
namespace EngineTests.Animation;

public class AnimatorTests : IDisposable
{
    private readonly Runtime runtime = new();
    private readonly HeadlessHost host;
    private readonly List<string> calls = [];
    private readonly SceneObject body;
    private readonly Animator animator;

    public AnimatorTests()
    {
        host = new HeadlessHost(runtime);
        body = new SceneObject("body");
        // The Idle clip addresses the wheel by name below the animated body, so the child must
        // carry exactly this name.
        new SceneObject("wheel").Transform.SetParent(body.Transform);
        // Idle, the first state added, is current before any Play call. The null source on the
        // last transition names no particular state to leave.
        var controller = new AnimatorController("rider")
            .State("Idle", new AnimationClip("Idle", 1f, loop: true)
                .Position("wheel", new Key<Vector3>(0f, Vector3.Zero), new Key<Vector3>(1f, new Vector3(0, 2, 0)))
                .Event(0.5f, _ => calls.Add("tick")))
            .State("Play", new AnimationClip("Play", 0.6f)
                .Event(0.2f, _ => calls.Add("OnCameraReady"))
                .Event(0.4f, _ => calls.Add("OnPlay")))
            .State("Ride", new AnimationClip("Ride", 0.5f, loop: true))
            .State("Frenzy1", new AnimationClip("Frenzy1", 0.5f))
            .TransitionAtEnd("Play", "Ride")
            .Transition(null, "Frenzy1", a => a.GetInteger("DoFrenzy") == 1);
        animator = body.AddComponent<Animator>();
        animator.Controller = controller;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_state_samples_its_keys_and_loops()
    {
        Assert.Equal("Idle", animator.CurrentState);
        host.Step(15); // 0.5 s
        Assert.Equal(1f, body.Transform.Find("wheel")!.LocalPosition.Y, 3);
        host.Step(33); // 1.6 s: 0.6 s into the second round
        Assert.Equal(1.2f, body.Transform.Find("wheel")!.LocalPosition.Y, 3);
        // Now 78 frames or 2.6 s in, so the event at 0.5 s has been passed at 0.5, 1.5 and 2.5 s.
        host.Step(30);
        Assert.Equal(["tick", "tick", "tick"], calls);
    }

    [Fact]
    public void Events_fire_in_order_once_and_a_finished_state_moves_on()
    {
        animator.Play("Play");
        // One second runs past the 0.6 s clip; Ride loops, so it is still current at the end.
        host.Step(30);
        Assert.Equal(["OnCameraReady", "OnPlay"], calls);
        Assert.Equal("Ride", animator.CurrentState);
    }

    [Fact]
    public void Integer_parameters_drive_transitions_from_any_state()
    {
        animator.Play("Ride");
        animator.SetInteger("DoFrenzy", 1);
        host.Step();
        Assert.Equal("Frenzy1", animator.CurrentState);
        // Taking the transition does not reset the integer, and a name never set reads as 0.
        Assert.Equal(1, animator.GetInteger("DoFrenzy"));
        Assert.Equal(0, animator.GetInteger("unknown"));
    }

    [Fact]
    public void Speed_time_scale_and_real_time_set_the_pace()
    {
        animator.Play("Play");
        animator.Speed = 0.5f;
        host.Step(15); // 0.25 s of clip time
        Assert.Equal(["OnCameraReady"], calls);

        Time.TimeScale = 0f;
        host.Step(30);
        Assert.Equal(["OnCameraReady"], calls);

        animator.UnscaledTime = true;
        // Another 0.25 s of clip time, still at half speed, brings the clip to 0.5 s: past the
        // event at 0.4 s, short of the end at 0.6 s.
        host.Step(15);
        Assert.Equal(["OnCameraReady", "OnPlay"], calls);
    }

    [Fact]
    public void Disabled_it_holds_and_reactivated_its_object_starts_from_the_default_state()
    {
        animator.Play("Play");
        animator.Enabled = false;
        host.Step(30);
        Assert.Empty(calls);
        Assert.Equal("Play", animator.CurrentState);

        animator.Enabled = true;
        // No frame is stepped here, so the return to Idle happens within these two calls and not
        // at a later update.
        body.SetActive(false);
        body.SetActive(true);
        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void An_unknown_state_changes_nothing()
    {
        animator.Play("Nope");
        Assert.Equal("Idle", animator.CurrentState);
    }
}
