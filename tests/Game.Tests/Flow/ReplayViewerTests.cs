using GameTests.Run;

namespace GameTests.Flow;

/// <summary>The player's replay viewer over the result screens, driven through the real game.</summary>
public class ReplayViewerTests
{
    private static GameManager GM => GameManager.Instance!;

    private static ReplayViewer Viewer => ReplayViewer.Instance!;

    /// <summary>Plays stage 1 to its result screen: a win with a weak statue, a loss with a tough one.</summary>
    private static GameHarness PlayToResult(bool win, MemorySettingsBackend? storage = null)
    {
        var game = RunFixture.BootToMenu(storage);
        GM.target!.toughness = win ? 1 : 20;
        game.UI.uiMainMenu!.Play();
        var state = win ? UIManager.UISTATE.WIN : UIManager.UISTATE.LOSE;
        Assert.True(FlowTests.Settled(game, state, 60f), $"no {state} screen");
        // Until the screen's controls have grown in.
        game.Step(30);
        return game;
    }

    private static ResultScreen Screen(GameHarness game) =>
        game.UI.currState == UIManager.UISTATE.WIN ? game.UI.WinScreen! : game.UI.uiLose!;


    public enum Opener
    {
        RKey,
        ReplayControl,
    }

    public enum Closer
    {
        BackKey,
        BackControl,
    }

    /// <summary>Everything of the result screen and the game a visit to the viewer must leave alone.</summary>
    private static string Snapshot(GameHarness game, MemorySettingsBackend storage)
    {
        var screen = Screen(game);
        var ui = game.UI;
        var tape = Viewer.Tape;
        var poses = new System.Text.StringBuilder();
        for (int i = 0; i < tape.Objects; i++)
        {
            var t = tape.Tracked(i);
            poses.Append(t.LocalPosition).Append(t.LocalRotation).Append(';');
        }
        string cameras = string.Join(",", ui.frenzyCam.Select(c => c?.SceneObject.ActiveSelf));
        return string.Join(" | ",
            ui.currState, ui.Level, ui.Gold, GM.currStage, screen.PendingCoins, screen.OfferFactor, screen.IsClaiming,
            screen.getMoreText!.Value, screen.disableAdsButton!.ActiveSelf, ui.IsLeaving, ui.isRecording, ui.looping,
            Time.TimeScale, storage.Writes, storage.Text, game.Analytics.Events.Count, Camera.Main?.SceneObject.Name,
            screen.anim?.Enabled, screen.GetComponent<RectTransform>()!.AnchoredPosition, cameras, poses);
    }

    /// <summary>
    /// Plays to a result screen and, with <paramref name="visit"/>, opens the viewer, uses it and
    /// closes it; without, runs only the frames the opening took (those while it was up stand still).
    /// </summary>
    private static string ResultAfter(bool win, Opener opener, Closer closer, bool visit, bool saveClip = false)
    {
        var storage = new MemorySettingsBackend();
        using var game = PlayToResult(win, storage);
        if (!visit)
        {
            game.Step(opener == Opener.RKey ? 1 : 2);
            return Snapshot(game, storage) + After(game);
        }
        if (opener == Opener.RKey)
        {
            game.PressKey(Key.R);
            game.Step();
        }
        else
        {
            game.Tap(Screen(game).replay!);
        }
        Assert.True(Viewer.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
        long steps = game.Runtime.Clock.PhysicsStepCount;

        // Use it the way a player would: watch, slow down, switch cameras, orbit, scrub.
        game.Step(20);
        Viewer.SetSpeed(0);
        game.Tap(Viewer.layout!.Camera);
        Viewer.SetCamera(ReplayViewer.FREE_CAMERA);
        Viewer.Orbit(new Vector2(40, 10));
        Viewer.Zoom(2);
        Viewer.Scrub(Viewer.Tape.Frames / 2);
        game.Step(10);
        if (saveClip)
        {
            using var folder = new ClipTests.Folder();
            game.Runtime.Offscreen = new ClipTests.PosePainter();
            var saved = ClipTests.Save(game, folder.Path);
            Assert.Equal(ClipEncoder.Outcome.SAVED, saved.Result);
        }
        Assert.Equal(steps, game.Runtime.Clock.PhysicsStepCount);

        if (closer == Closer.BackKey)
        {
            // The back key here closes the viewer only: it neither claims nor pays.
            game.PressBack();
            game.Step();
        }
        else
        {
            game.Tap(Viewer.layout.Back);
        }
        Assert.False(Viewer.IsOpen);
        return Snapshot(game, storage) + After(game);
    }

    /// <summary>The claim and what follows it: the payment and the next menu.</summary>
    private static string After(GameHarness game)
    {
        int owed = Screen(game).PendingCoins;
        int gold = game.UI.Gold;
        game.PressBack();
        Assert.True(FlowTests.Settled(game, UIManager.UISTATE.MAINMENU));
        Assert.Equal(gold + owed, game.UI.Gold);
        Assert.Empty(game.Errors);
        var bike = GM.tuyul.rbBike.Transform;
        return $" || {game.UI.Gold} {game.Runtime.Clock.PhysicsStepCount} {bike.Position} {GameRandom.Range(0, 1_000_000)}";
    }

    [Theory]
    [InlineData(true, Opener.RKey, Closer.BackKey)]
    [InlineData(true, Opener.ReplayControl, Closer.BackControl)]
    [InlineData(false, Opener.ReplayControl, Closer.BackKey)]
    [InlineData(false, Opener.RKey, Closer.BackControl)]
    public void A_visit_to_the_viewer_leaves_the_result_screen_and_its_claim_exactly_as_they_were(bool win, Opener opener, Closer closer)
    {
        Assert.Equal(ResultAfter(win, opener, closer, visit: false), ResultAfter(win, opener, closer, visit: true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Saving_a_clip_in_the_viewer_leaves_the_result_screen_and_its_claim_exactly_as_they_were(bool win)
    {
        ClipTests.RequireFfmpeg();
        Assert.Equal(ResultAfter(win, Opener.RKey, Closer.BackKey, visit: false), ResultAfter(win, Opener.RKey, Closer.BackKey, visit: true, saveClip: true));
    }

    /// <summary>Notes the poses of the taped objects at every physics step of the run, beside the tape.</summary>
    private sealed class PoseProbe : Component
    {
        public readonly List<(Vector3, Quaternion)[]> steps = [];

        protected override void FixedUpdate()
        {
            var tape = ReplayViewer.Instance!.Tape;
            if (tape.Frames == steps.Count + 1 && tape.Objects > 0)
            {
                var poses = new (Vector3, Quaternion)[tape.Objects];
                for (int i = 0; i < poses.Length; i++)
                {
                    poses[i] = (tape.Tracked(i).Position, tape.Tracked(i).Rotation);
                }
                steps.Add(poses);
            }
        }
    }

    [Fact]
    public void Scrubbing_to_a_frame_shows_the_poses_every_object_had_at_that_step_of_the_run()
    {
        using var game = RunFixture.BootToMenu();
        var probe = new SceneObject("Probe").AddComponent<PoseProbe>();
        GM.target!.toughness = 20;
        game.UI.uiMainMenu!.Play();
        Assert.True(FlowTests.Settled(game, UIManager.UISTATE.LOSE, 60f));
        var tape = Viewer.Tape;
        Assert.Equal(tape.Frames, probe.steps.Count);
        Assert.True(tape.Frames > 100, $"{tape.Frames} frames taped");
        int bike = Enumerable.Range(0, tape.Objects).First(i => tape.Tracked(i) == GM.tuyul.rbBike.Transform);
        int chunk = Enumerable.Range(0, tape.Objects).First(i => tape.Tracked(i) == GM.target.fracturedObject!.Chunks.First(c => c.IsDetached).Transform);

        game.PressKey(Key.R);
        game.Step();
        Assert.True(Viewer.IsOpen);
        // The ride's start, the crash's neighbourhood, the end; paused and playing at the slowest speed.
        int crash = GM.recorder.collideAt >= 0 ? tape.Frames - (GM.recorder.bike.tPosition.Count - GM.recorder.collideAt) : tape.Frames / 2;
        foreach (int frame in new[] { 0, 1, crash - 1, crash, crash + 5, tape.Frames - 1 })
        {
            Viewer.Scrub(frame);
            game.Step();
            Assert.Equal(frame, Viewer.Frame);
            for (int i = 0; i < tape.Objects; i++)
            {
                var (p, r) = probe.steps[frame][i];
                Assert.True(Vector3.Distance(p, tape.Tracked(i).Position) < 1e-3f, $"frame {frame}, object {tape.Tracked(i).SceneObject.Name}: {tape.Tracked(i).Position} against {p}");
                Assert.True(MathF.Abs(Quaternion.Dot(r, tape.Tracked(i).Rotation)) > 0.9999f, $"frame {frame}, object {tape.Tracked(i).SceneObject.Name}");
            }
        }
        // The frames differ where the run moved: the bike rides, the chunk falls.
        Assert.NotEqual(probe.steps[0][bike].Item1, probe.steps[^1][bike].Item1);
        Assert.NotEqual(probe.steps[0][chunk].Item1, probe.steps[^1][chunk].Item1);

        // A quick click on the bar (down and up within one frame) a quarter along scrubs there and pauses.
        Viewer.TogglePlay();
        var bar = Viewer.layout!.Bar.ScreenRect;
        var quarter = new Vector2(bar.X + bar.Width / 4f, bar.Center.Y);
        game.Host.Input.PressPointer(quarter);
        game.Host.Input.ReleasePointer(quarter);
        game.Step();
        Assert.False(Viewer.IsPlaying);
        Assert.InRange(Viewer.Frame, (tape.Frames - 1) / 4 - 1, (tape.Frames - 1) / 4 + 1);

        // At 1/16× a second of real time moves the playhead by 50 / 16 steps.
        Viewer.Scrub(0);
        Viewer.SetSpeed(0);
        Viewer.TogglePlay();
        game.Step(30);
        Assert.InRange(Viewer.Frame, 2, 4);
    }

    /// <summary>
    /// The smash frenzy swells the rider and whitens its skin on the way in: the viewer shows the
    /// size and the whiteness of each frame, not the end state, and gives the live ones back.
    /// </summary>
    /// <summary>A smash frenzy as the player starts one: the advert watched, the attack drawn by the game's seeded random source.</summary>
    private static GameHarness SmashFromTheMenu()
    {
        for (int seed = 1; ; seed++)
        {
            var game = new GameHarness(seed: seed).BootToMenu();
            game.Adverts.LoadImmediately = true;
            Assert.True(FlowTests.Settled(game, UIManager.UISTATE.MAINMENU));
            game.Adverts.Rewarded.CompleteLoad();
            game.UI.uiMainMenu!.PlayFrenzy();
            game.Adverts.Rewarded.WatchToEnd();
            game.Step(2);
            if (GM.tuyulFrenzy == GameManager.TUYUL_FRENZY.HULK_SMASH)
            {
                return game;
            }
            Assert.True(seed < 20, "no seed drew the smash");
            game.Dispose();
        }
    }

    [Fact]
    public void A_frenzys_swelling_shows_frame_by_frame_and_the_live_size_comes_back()
    {
        using var game = SmashFromTheMenu();
        Assert.True(FlowTests.Settled(game, UIManager.UISTATE.WIN, 60f), "no win screen");
        game.Step(30);
        var body = GM.tuyul.animTuyul.Transform;
        var skin = GM.tuyul.tuyulMaterial!;
        var liveSize = body.LocalScale;
        float liveWhite = skin.GetFloat(Tuyul.SNOW);
        Assert.True(liveSize.Z > 1f, $"the smash left the body at {liveSize}");

        game.PressKey(Key.R);
        game.Step();
        Assert.True(Viewer.IsOpen);
        Viewer.Scrub(0);
        game.Step();
        Assert.Equal(new Vector3(0.7f), body.LocalScale);
        Assert.Equal(0f, skin.GetFloat(Tuyul.SNOW));
        Viewer.Scrub(Viewer.Tape.Frames - 1);
        game.Step();
        Assert.True(body.LocalScale.Z > 1f, $"the last frame shows the body at {body.LocalScale}");
        Assert.True(skin.GetFloat(Tuyul.SNOW) > 0f);

        Viewer.Scrub(Viewer.Tape.Frames / 3);
        game.Step();
        game.PressBack();
        game.Step();
        Assert.False(Viewer.IsOpen);
        Assert.Equal(liveSize, body.LocalScale);
        Assert.Equal(liveWhite, skin.GetFloat(Tuyul.SNOW));
    }

    [Fact]
    public void A_run_longer_than_the_tape_keeps_its_last_frames_where_the_crash_is()
    {
        using var game = new GameHarness(boot: false);
        var bike = new SceneObject("Bike").Transform;
        var tape = new RunTape();
        tape.Begin([bike]);
        int steps = RunTape.MAX_FRAMES + 10;
        for (int i = 0; i < steps; i++)
        {
            bike.Position = new Vector3(0f, 0f, i);
            tape.Capture();
        }
        Assert.True(tape.Full);
        Assert.Equal(RunTape.MAX_FRAMES, tape.Frames);
        Assert.Equal(10f, tape.Pose(0, 0).Position.Z);
        Assert.Equal(steps - 1, tape.Pose(tape.Frames - 1, 0).Position.Z);
        tape.HoldLivePoses();
        tape.Apply(tape.Frames / 2);
        Assert.Equal(10 + RunTape.MAX_FRAMES / 2, bike.Position.Z);
        tape.RestoreLivePoses();
        Assert.Equal(steps - 1, bike.Position.Z);
        Assert.Throws<ArgumentOutOfRangeException>(() => tape.Pose(tape.Frames, 0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(ReplayViewer.FREE_CAMERA)]
    public void Each_camera_choice_is_the_one_that_draws(int choice)
    {
        using var game = PlayToResult(win: true);
        game.PressKey(Key.R);
        game.Step();
        Viewer.SetCamera(choice);
        game.Step();
        var expected = choice == ReplayViewer.FREE_CAMERA ? Viewer.freeCamera : game.UI.frenzyCam[choice];
        Assert.Same(expected, Camera.Main);
        game.PressBack();
        game.Step();
        Assert.Same(game.UI.frenzyCam[4], Camera.Main);

        // Again: from the tape's start, and still under the input blocker.
        game.PressKey(Key.R);
        game.Step();
        Assert.True(Viewer.IsOpen);
        Assert.InRange(Viewer.Frame, 0, 2);
        Assert.True(Viewer.layout!.Root.Transform.GetSiblingIndex() < game.UI.UIRaycast!.Transform.GetSiblingIndex());
    }

    [Fact]
    public void The_viewer_stays_shut_once_the_screen_is_claimed()
    {
        using var game = PlayToResult(win: true);
        game.UI.WinScreen!.Claim();
        game.Step();
        game.PressKey(Key.R);
        game.Step();
        Assert.False(Viewer.IsOpen);
        Assert.True(FlowTests.Settled(game, UIManager.UISTATE.MAINMENU));
    }
}

/// <summary>The input monkey on the viewer: it finds the Replay control and the viewer's own controls.</summary>
public class ReplayViewerMonkeyTests
{
    [Fact]
    public void A_monkey_that_opens_the_viewer_breaks_none_of_the_flows_rules()
    {
        var (game, monkey) = MonkeyTests.Rig(4);
        using (game)
        using (monkey)
        {
            int opened = 0, closed = 0;
            bool wasOpen = false;
            Assert.True(monkey.Run(2500, () =>
            {
                game.Step();
                bool open = ReplayViewer.Instance!.IsOpen;
                opened += open && !wasOpen ? 1 : 0;
                closed += !open && wasOpen ? 1 : 0;
                wasOpen = open;
            }), monkey.FailureReport());
            Assert.True(opened > 0 && closed > 0, $"the viewer opened {opened} and closed {closed} times");
        }
    }
}
