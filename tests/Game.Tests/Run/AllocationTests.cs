namespace GameTests.Run;

/// <summary>
/// A ride must not make garbage frame after frame: a collection then stalls a frame in the middle of
/// the run. The main thread's allocated bytes are exact and the headless frames repeat exactly, so
/// these are counted, not timed.
/// </summary>
public class AllocationTests
{
    private static GameManager GM => GameManager.Instance!;

    /// <summary>A first ride as a player plays it, in a release build, with each frame's main-thread bytes.</summary>
    private sealed class Ride(GameHarness game)
    {
        private readonly FrameProfile profile = new();

        public GameHarness Game { get; } = game;

        /// <summary>One frame; the bytes the main thread allocated in it, the physics library's step included.</summary>
        public long Step() => Step(out _);

        /// <summary>One frame; the bytes the main thread allocated in it outside the physics library's step.</summary>
        public long StepOutsidePhysics() => StepOutsidePhysics(out _);

        /// <summary>One frame; the bytes the main thread allocated outside the physics library's step, and inside it in <paramref name="physics"/>.</summary>
        public long StepOutsidePhysics(out long physics)
        {
            long all = Step(out physics);
            return all - physics;
        }

        private long Step(out long physics)
        {
            // The runtime hands each thread its heap in areas of about 8 kB, and while other threads
            // of the process allocate, the unused rest of this thread's area can be counted as
            // allocated by it: a jump of up to 8 kB in a frame that allocated nothing (measured: one
            // window in a few hundred while another thread allocated arrays; never once a
            // collection had taken the area back and the thread allocated nothing after it). A
            // young collection before each frame takes the area back, so the count is the frame's.
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            long physicsBefore = profile.AllocatedBytes(FramePhase.PhysicsStep);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Game.Step();
            physics = profile.AllocatedBytes(FramePhase.PhysicsStep) - physicsBefore;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Every?.Add(bytes);
            return bytes;
        }

        /// <summary>When set, every frame's bytes from here on, the ones the other helpers step included.</summary>
        public List<long>? Every { get; set; }

        /// <summary>Steps until <paramref name="condition"/> holds; every frame's bytes into <paramref name="frames"/> when given.</summary>
        public void Until(Func<bool> condition, string what, List<long>? frames = null, int maxFrames = 3000)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                if (condition())
                {
                    return;
                }
                var bytes = Step();
                frames?.Add(bytes);
            }
            Assert.Fail($"{what} did not happen within {maxFrames} frames");
        }

        /// <summary>Steps until a control has grown in where a tap reaches it, and five frames more, as a player waits.</summary>
        public void WaitTillTappable(Button control)
        {
            var widgets = WidgetSystem.Of(Game.Runtime);
            int reached = 0;
            Until(() =>
            {
                var rect = control.RectTransform.ScreenRect;
                bool reaches = rect.Width > 20 && control.IsInteractableInTree
                    && widgets.Raycast(rect.Center) is { } hit && hit.Transform.IsChildOf(control.Transform);
                reached = reaches ? reached + 1 : 0;
                return reached >= 5;
            }, $"{control.SceneObject.Name} taking a tap");
        }

        public void Tap(Button control)
        {
            var at = control.RectTransform.ScreenRect.Center;
            Game.Host.Input.PressPointer(at);
            Step();
            Game.Host.Input.ReleasePointer(at);
            Step();
        }

        /// <summary>A game on the desktop's own platform layer, as a player's run has it (the fakes write down every call).</summary>
        public static Ride Boot()
        {
            var game = new GameHarness(developmentBuild: false, desktopLayer: true);
            var ride = new Ride(game);
            // Profiled from the boot on, so that the profile's own tables are grown before any frame counts.
            game.Runtime.Profile = ride.profile;
            game.BootToMenu();
            ride.Until(() => game.UI.UIRaycast is { ActiveSelf: false }, "the menu taking input");
            return ride;
        }
    }

    /// <summary>
    /// Nothing allocates while the booted menu waits for PLAY nor from the ride's first frame to the
    /// one before the crash, physics step included (the statue's bodies, the replay tape, the
    /// recorder's track, the rider's rest poses and the physics library's tables are made at boot);
    /// outside the step nothing allocates while the win screen waits for the claim.
    /// </summary>
    [Fact]
    public void A_first_ride_allocates_nothing_while_the_menu_waits_on_its_way_to_the_crash_nor_while_the_win_screen_waits()
    {
        // Played twice, each a fresh game's first ride: what runs for the first time in the process
        // (types loaded, statics made) allocates once per process, not per ride; the second counts.
        for (int round = 1; round <= 2; round++)
        {
            var ride = Ride.Boot();
            using var game = ride.Game;
            var ui = game.UI;
            var menu = new List<long>(60);
            var riding = new List<long>(3000);
            var waiting = new List<long>(60);

            ride.WaitTillTappable(ui.uiMainMenu!.play!);
            for (int i = 0; i < 60; i++)
            {
                menu.Add(ride.Step());
            }
            ride.Tap(ui.uiMainMenu.play!);
            // From the frame in which the ride starts: its next physics step may begin the tape.
            ride.Until(() => GM.isPlaying, "the ride's start", riding);
            riding.RemoveRange(0, riding.Count - 1);
            ride.Until(() => !GM.isPlaying, "the crash", riding);
            ride.Until(() => ui.currState == UIManager.UISTATE.WIN && ui.UIRaycast is { ActiveSelf: false }, "the win screen");
            var claim = ui.WinScreen!.claim!;
            ride.WaitTillTappable(claim);
            for (int i = 0; i < 60; i++)
            {
                waiting.Add(ride.StepOutsidePhysics());
            }
            ride.Tap(claim);
            Assert.True(ui.WinScreen.IsClaiming, "the tap did not reach the claim");
            if (round == 1)
            {
                continue;
            }

            Assert.True(riding.Count > 30, $"a ride of only {riding.Count} frames");
            // The crash's own frame starts the crash's effects and routines.
            riding.RemoveAt(riding.Count - 1);
            // Jitter2's tables are grown at boot and the statue's bodies are built before the menu
            // takes input, so nothing allocates on the menu, and on the way to the crash nothing
            // allocates at all. On the win screen the step is left out here; the whole ride's test
            // below counts it too.
            Assert.Equal("on the menu:", "on the menu:" + Allocating(menu));
            Assert.Equal("riding:", "riding:" + Allocating(riding));
            Assert.Equal("on the win screen:", "on the win screen:" + Allocating(waiting));
        }
    }

    /// <summary>
    /// The delayed calls the crash, the replay and the result screens schedule, and the tweens the
    /// crash camera, the wipe and the coins run once their handles are dropped, reuse what the last
    /// ones left: after a first round (code compiled, pools in use once), scheduling and running
    /// them again allocates nothing, the frames they run in included.
    /// </summary>
    [Fact]
    public void Delayed_calls_and_recyclable_tweens_allocate_nothing_once_warm()
    {
        var ride = Ride.Boot();
        using var game = ride.Game;
        ride.WaitTillTappable(game.UI.uiMainMenu!.play!);
        var mover = new SceneObject("mover").Transform;
        int calls = 0;
        Action call = () => calls++;
        var bytes = new List<long>(100);
        for (int round = 1; round <= 2; round++)
        {
            bytes.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            // More than a pool's worth at once: the pools give back what ended and make the rest.
            for (int i = 0; i < 20; i++)
            {
                GM.WaitAndExecute(call, i % 2 == 0 ? 0f : 0.1f * i);
                mover.TweenLocalMove(new Vector3(i, 0f, 0f), 0.05f * i).SetRecyclable();
                mover.TweenRotate(new Vector3(0f, 9f * i, 0f), 0.05f * i).SetRecyclable();
            }
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            for (int i = 0; i < 80; i++)
            {
                bytes.Add(ride.StepOutsidePhysics());
            }
            Assert.Equal(20 * round, calls);
        }
        Assert.Equal("scheduling, then each frame:", "scheduling, then each frame:" + Allocating(bytes));
    }

    /// <summary>
    /// The profile is saved during a ride (the stage at the win, the gold when the coins land): in a
    /// fresh game its saves after the boot (which saved it first) allocate nothing once the process
    /// has saved a profile before, and the stored text is still the profile's JSON.
    /// </summary>
    [Fact]
    public void A_fresh_games_profile_saves_allocate_nothing()
    {
        for (int round = 1; round <= 2; round++)
        {
            var ride = Ride.Boot();
            using var game = ride.Game;
            var profile = game.UI.userData;
            var bytes = new List<long>(3);
            int writes = game.Storage.Writes;
            for (int save = 0; save < 3; save++)
            {
                profile.gold += 1000 * save;
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
                long before = GC.GetAllocatedBytesForCurrentThread();
                profile.Save();
                bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.Equal(writes + 3, game.Storage.Writes);
            Assert.Equal(JsonRecords.ToJson(profile), new SettingsStore(new MemorySettingsBackend { Text = game.Storage.Text }).GetString("_data"));
            if (round == 2)
            {
                Assert.Equal("saves:", "saves:" + Allocating(bytes));
            }
        }
    }

    /// <summary>
    /// What the screens and the rider do at a ride's moments, each the way the ride does it: a stage
    /// load that puts the statue back together (a pooled body, no handle), the frenzy effects
    /// stopped, a face changed, a sound played, the shop's prices, the stage label and the coin
    /// counter counting written, a click. After a first round, a second
    /// allocates nothing, the frames they run in included (physics step left out).
    /// </summary>
    [Fact]
    public void Loads_frenzy_stops_faces_sounds_texts_and_clicks_allocate_nothing_once_warm()
    {
        var ride = Ride.Boot();
        using var game = ride.Game;
        var ui = game.UI;
        ride.WaitTillTappable(ui.uiMainMenu!.play!);
        ui.userData.sound = true;
        var sound = SoundManager.Instance!;
        var click = new ClickEvent();
        int clicks = 0;
        click.AddListener(() => clicks++);
        var bytes = new List<long>(200);
        for (int round = 1; round <= 2; round++)
        {
            bytes.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            GM.LoadStage(ui.Level);
            GM.tuyul.StopAllFrenzyObject();
            GM.ChangeFace(round == 1 ? GameManager.FACE.Happy : GameManager.FACE.Sad);
            sound.PlaySound(SoundManager.SFX.WIN);
            ui.uiMainMenu.SetShop();
            ui.uiGameplay!.SetLevelText();
            ui.uiCoin!.ShowAmount(ui.Gold + 137 * round);
            ui.uiCoin.PlayCoin();
            click.Invoke();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            for (int i = 0; i < 60; i++)
            {
                bytes.Add(ride.StepOutsidePhysics());
            }
            Assert.False(ui.uiCoin.IsCounting);
            Assert.Equal((ui.Gold + 137 * round).ToString(System.Globalization.CultureInfo.InvariantCulture), ui.uiCoin.coinText!.Value);
            Assert.Equal(round, clicks);
        }
        Assert.Equal("calls, then each frame:", "calls, then each frame:" + Allocating(bytes));
    }

    /// <summary>
    /// The desktop's platform layer as the result screens, the menu and a watched advert call it: a
    /// rewarded advert shown, rewarded after its countdown and closed by itself, the next one asked
    /// for and loaded; the interstitial offers until one shows and closes; the banner, the audio
    /// pause, analytics and vibration. After a first round (each advert object handed out once and
    /// ended) the calls and every frame they run over allocate nothing.
    /// </summary>
    [Fact]
    public void The_desktop_platform_layer_allocates_nothing_per_call_once_warm()
    {
        var ride = Ride.Boot();
        using var game = ride.Game;
        var ads = GM.adsManager!;
        var vib = GM.vib;
        var analytics = Platform.Services.Analytics;
        int earned = 0;
        int cancelled = 0;
        Action earn = () => earned++;
        Action cancel = () => cancelled++;
        var bytes = new List<long>(1000);
        var calls = new List<long>(10);
        for (int round = 1; round <= 3; round++)
        {
            bytes.Clear();
            calls.Clear();
            for (int i = 0; i < 50; i++)
            {
                bytes.Add(ride.Step());
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool ready = ads.IsRewardedVideoReady();
            ads.ShowRewardedVideo(earn, cancel);
            calls.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            // Shown for its countdown (5 s), then 5 s more until it closes by itself; the next loads.
            for (int i = 0; i < 360; i++)
            {
                bytes.Add(ride.Step());
            }
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int offer = 0; offer < 4; offer++)
            {
                ads.ShowInterstitial();
            }
            calls.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            // Its countdown (3 s) and 5 s more; the next loads.
            for (int i = 0; i < 300; i++)
            {
                bytes.Add(ride.Step());
            }
            before = GC.GetAllocatedBytesForCurrentThread();
            ads.HideBanner();
            ads.ShowBanner();
            ads.DisableSoundForAds(true);
            ads.DisableSoundForAds(false);
            analytics.ProgressionEvent(ProgressionStatus.Start, Application.Version, "game", round);
            analytics.ProgressionEvent(ProgressionStatus.Complete, Application.Version, "game", round);
            analytics.DesignEvent("Click Watch Rewarded Ads Double Coin", 4000f);
            vib.Vib(100);
            vib.DoVibrate(500);
            calls.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(ready, $"no rewarded advert was ready in round {round}");
            Assert.Equal((round, 0), (earned, cancelled));
            if (round == 1)
            {
                continue;
            }
            Assert.Equal($"round {round}, the calls:", $"round {round}, the calls:" + Allocating(calls));
            Assert.Equal($"round {round}, the frames:", $"round {round}, the frames:" + Allocating(bytes));
        }
        // Every event reached the file.
        Assert.Equal(9, File.ReadAllLines(Path.Combine(Application.DataDirectory, DesktopAnalytics.FILE_NAME)).Length);
    }

    /// <summary>
    /// The physics steps of a first ride's every frame after the crash's own allocate nothing: the
    /// loose parts' and the ragdoll's bodies built at the crash take kept shapes, the collapsing
    /// pile's islands, sweeps and contacts find room made by the boot's warm-up, the replay puts
    /// the parts back on kept shapes, and the next statue's bodies take the hull shapes prepared
    /// with its model when the menu comes back.
    /// </summary>
    [Fact]
    public void A_first_rides_physics_steps_allocate_nothing_from_the_crash_to_the_next_statue()
    {
        for (int round = 1; round <= 2; round++)
        {
            var ride = Ride.Boot();
            using var game = ride.Game;
            var ui = game.UI;
            var steps = new List<long>(600);
            ride.WaitTillTappable(ui.uiMainMenu!.play!);
            ride.Tap(ui.uiMainMenu.play!);
            ride.Until(() => GM.isPlaying, "the ride's start");
            ride.Until(() => !GM.isPlaying, "the crash");
            // The crash's own frame starts its effects from a contact hook inside the step.
            void Count()
            {
                ride.StepOutsidePhysics(out long physics);
                steps.Add(physics);
            }
            for (int i = 0; i < 3000 && !(ui.currState == UIManager.UISTATE.WIN && ui.UIRaycast is { ActiveSelf: false }); i++)
            {
                Count();
            }
            var claim = ui.WinScreen!.claim!;
            ride.WaitTillTappable(claim);
            ride.Tap(claim);
            for (int i = 0; i < 3000 && !(ui.currState == UIManager.UISTATE.MAINMENU && ui.UIRaycast is { ActiveSelf: false }); i++)
            {
                Count();
            }
            Assert.True(GM.target != null && GM.target.fracturedObject?.Chunks.Count > 0, "the next statue is not there");
            for (int i = 0; i < 10; i++)
            {
                Count();
            }
            if (round == 2)
            {
                Assert.True(steps.Count > 100, $"only {steps.Count} frames from the crash to the menu");
                Assert.Equal("physics steps:", "physics steps:" + Allocating(steps));
            }
        }
    }

    /// <summary>
    /// A whole first ride allocates nothing on the main thread, every frame counted with its physics
    /// step: from the menu taking input, PLAY, the ride, the crash, the replay or the lose screen, the
    /// claim or the restart, to the menu back with the next stage loaded and its statue built ahead;
    /// won and lost. The second of two fresh games counts (the first pays what a process does once).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_whole_first_ride_allocates_nothing_after_the_boot(bool lose)
    {
        for (int round = 1; round <= 2; round++)
        {
            var ride = Ride.Boot();
            using var game = ride.Game;
            var ui = game.UI;
            if (lose)
            {
                GM.target!.toughness = 1000;
            }
            var frames = new List<long>(2000);
            ride.Every = frames;
            ride.WaitTillTappable(ui.uiMainMenu!.play!);
            ride.Tap(ui.uiMainMenu.play!);
            ride.Until(() => ui.currState is UIManager.UISTATE.WIN or UIManager.UISTATE.LOSE && ui.UIRaycast is { ActiveSelf: false }, "the result", maxFrames: 9000);
            Assert.Equal(lose ? UIManager.UISTATE.LOSE : UIManager.UISTATE.WIN, ui.currState);
            var button = lose ? ui.uiLose!.restart! : ui.WinScreen!.claim!;
            ride.WaitTillTappable(button);
            ride.Tap(button);
            ride.Until(() => ui.currState == UIManager.UISTATE.MAINMENU && ui.UIRaycast is { ActiveSelf: false } && GM is { isPlaying: false, target: not null }, "the menu back");
            // The next stage's statue is built ahead over the menu's first frames.
            for (int i = 0; i < 30; i++)
            {
                ride.Step();
            }
            ride.Every = null;
            Assert.True(frames.Count > 200, $"a ride of only {frames.Count} frames");
            if (round == 2)
            {
                Assert.Equal("the ride:", "the ride:" + Allocating(frames));
            }
        }
    }

    /// <summary>The frames that allocated, numbered from 1, with their bytes; empty when none did.</summary>
    private static string Allocating(List<long> frames) =>
        string.Concat(frames.Select((bytes, i) => (Frame: i + 1, Bytes: bytes)).Where(f => f.Bytes != 0).Select(f => $" frame {f.Frame} {f.Bytes} B"));
}
