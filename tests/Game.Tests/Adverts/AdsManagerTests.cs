/*
 * Tests how the game's advert controller uses an advert service, with a fake service whose events
 * the test raises by hand. AdsGame boots the game, finds the controller and notes each rewarded
 * callback with the thread it ran on. A typical test completes a load on the current fake advert,
 * asks the controller to show it, raises service events, often on another thread, and then steps
 * the game. The order matters: replacements are requested within the event, while callbacks and
 * resumed audio wait for the next game step on the main thread.
 */
namespace GameTests.Adverts;

/// <summary>A booted game whose scene holds a started advert controller, over the fake service.</summary>
internal sealed class AdsGame : IDisposable
{
    /// <summary>
    /// Written without a lock, as the callbacks are expected on the main thread;
    /// AssertAllOnMainThread checks that they were.
    /// </summary>
    private readonly List<(string Outcome, int ThreadId)> outcomes = [];

    public AdsGame()
    {
        // The harness comes first because the controller is looked up in the scene it boots. The
        // step afterwards lets the controller start, so a test finds the first requests already
        // made.
        Game = new GameHarness();
        Ads = SceneObject.FindObjectOfType<AdsManager>()!;
        Game.Step();
    }

    public GameHarness Game { get; }

    public AdsManager Ads { get; }

    public FakeAdverts Fake => Game.Adverts;

    public FakeAudioPause Audio => Game.AudioPause;

    /// <summary>
    /// Taken on the thread that builds this object, which is also the one that steps the game in
    /// these tests.
    /// </summary>
    public int MainThread { get; } = Environment.CurrentManagedThreadId;

    /// <summary>The callbacks run so far, as "earned tag" or "cancelled tag".</summary>
    public IEnumerable<string> Outcomes => outcomes.Select(o => o.Outcome);

    /// <summary>
    /// The thread is read inside the callbacks, so it is the one they run on and not the one that
    /// asked. The tag tells the callbacks of several calls apart.
    /// </summary>
    public void ShowRewarded(string tag) =>
        Ads.ShowRewardedVideo(() => outcomes.Add(("earned " + tag, Environment.CurrentManagedThreadId)),
            () => outcomes.Add(("cancelled " + tag, Environment.CurrentManagedThreadId)));

    /// <summary>Callbacks and audio calls all came on the main thread.</summary>
    public void AssertAllOnMainThread()
    {
        Assert.All(outcomes, o => Assert.Equal(MainThread, o.ThreadId));
        Assert.All(Audio.Calls, c => Assert.Equal(MainThread, c.ThreadId));
    }

    public void Dispose() => Game.Dispose();
}

public class AdsManagerTests
{
    [Fact]
    public void Start_up_initialises_the_service_muted_and_requests_all_three_formats_with_the_banner_hidden()
    {
        using var t = new AdsGame();

        // The whole list is compared, so order counts: the service is initialised and muted before
        // anything is created, and the banner is hidden straight after its load is requested.
        Assert.Equal(
            [
                "Initialize " + AdvertIds.APP_ID_ANDROID,
                "SetAppMuted True",
                $"CreateBanner {AdvertIds.BANNER_ANDROID} 320x50 BOTTOM",
                "banner.Load",
                "banner.Hide",
                "CreateInterstitial " + AdvertIds.INTERSTITIAL_ANDROID,
                "interstitial.Load",
                "CreateRewarded " + AdvertIds.REWARDED_VIDEO_ANDROID,
                "rewarded.Load",
            ],
            t.Fake.Calls);

        // Loading later does not bring it up; only the screens do, and it is never reloaded.
        t.Fake.Banner.CompleteLoad();
        // Three steps give the controller the chance to react to the finished load; the banner
        // must stay hidden through them.
        t.Game.Step(3);
        Assert.False(t.Fake.Banner.Shown);
        t.Ads.ShowBanner();
        Assert.True(t.Fake.Banner.Shown);
        t.Ads.HideBanner();
        Assert.False(t.Fake.Banner.Shown);
        // After being shown and hidden it is still the same banner with its one load.
        Assert.Single(t.Fake.Banners);
        Assert.Equal(1, t.Fake.Banner.Loads);
    }

    [Theory]
    [InlineData("banner", "fail", "HandleFailedToReceiveAd event received with message: no fill")]
    [InlineData("banner", "open", "HandleAdOpened event received")]
    [InlineData("banner", "close", "HandleAdClosed event received")]
    [InlineData("banner", "leave", "HandleAdLeavingApplication event received")]
    [InlineData("interstitial", "load", "HandleAdLoaded event received")]
    [InlineData("interstitial", "fail", "HandleFailedToReceiveAd event received with message: no fill")]
    [InlineData("interstitial", "open", "HandleAdOpened event received")]
    [InlineData("interstitial", "close", "HandleAdClosed event received")]
    [InlineData("interstitial", "leave", "HandleAdLeavingApplication event received")]
    [InlineData("rewarded", "load", "HandleAdLoaded event received")]
    [InlineData("rewarded", "open", "HandleAdOpened event received")]
    public void Service_events_are_logged_with_the_games_texts(string format, string happening, string line)
    {
        using var t = new AdsGame();
        // Booting writes lines of its own; clearing them leaves just what the event logs.
        t.Game.LogLines.Clear();
        FakeAdvert ad = format switch
        {
            "banner" => t.Fake.Banner,
            "interstitial" => t.Fake.Interstitial,
            _ => t.Fake.Rewarded,
        };

        switch (happening)
        {
            case "load": ad.CompleteLoad(); break;
            case "fail": ad.FailLoad("no fill"); break;
            case "open": ad.Open(); break;
            case "close": ad.Close(); break;
            // Leaving the application is defined separately on the banner and the interstitial
            // fakes, so each needs its own cast. No row asks it of a rewarded advert.
            case "leave" when ad is FakeBanner banner: banner.LeaveApplication(); break;
            case "leave": ((FakeInterstitial)ad).LeaveApplication(); break;
        }

        // Exactly one Info line is allowed, so a handler attached twice would fail here.
        Assert.Equal([line], t.Game.LogLines.Messages(LogLevel.Info));
    }

    /// <summary>
    /// One character per result screen: 'L' finds an interstitial loaded, '-' finds none (its load
    /// failed or is still going). Every shown one is closed and its replacement loads by the next 'L'.
    /// </summary>
    [Theory]
    [InlineData("LLLLLLLL", new[] { 4, 8 })]
    [InlineData("LLL-L", new[] { 5 })]
    [InlineData("--LLLL-LLL-L", new[] { 6, 12 })]
    public void The_interstitial_shows_on_every_fourth_offer_that_finds_one_loaded(string offers, int[] shownOn)
    {
        using var t = new AdsGame();
        var shown = new List<int>();

        for (int i = 0; i < offers.Length; i++)
        {
            // Kept from before the offer, because the controller may put a new advert in its place
            // during the call.
            var current = t.Fake.Interstitial;
            int requests = t.Fake.Interstitials.Count;
            if (offers[i] == 'L' && !current.IsLoadedNow)
            {
                current.CompleteLoad();
            }
            if (offers[i] == '-' && current.IsLoadedNow)
            {
                // A failed load leaves the object in place, not loaded.
                current.FailLoad();
            }
            // Leaves only this offer's audio calls to be checked below.
            t.Audio.Clear();

            t.Ads.ShowInterstitial();

            if (offers[i] == '-')
            {
                // Finding none loaded asks for a new advert straight away and tells audio to
                // resume, with nothing shown.
                Assert.Equal(requests + 1, t.Fake.Interstitials.Count);
                Assert.Equal(1, t.Fake.Interstitial.Loads);
                Assert.Equal([false], t.Audio.Calls.Select(c => c.Paused));
                Assert.Equal(0, current.Shows);
                continue;
            }
            Assert.Equal(requests, t.Fake.Interstitials.Count);
            // A loaded advert that is not yet due stays in place for the next offer, and audio is
            // not touched.
            if (current.Shows == 0)
            {
                Assert.Empty(t.Audio.Calls);
                continue;
            }
            // Offers are numbered from 1 in the test data.
            shown.Add(i + 1);
            Assert.True(t.Audio.Paused);
            FakeAdverts.RaiseOnOtherThread(current.Close);
            // The replacement is requested on the service's thread, inside the close event. Audio
            // stays paused until the game's next step resumes it on the main thread.
            Assert.Equal(requests + 1, t.Fake.Interstitials.Count);
            Assert.True(t.Audio.Paused);
            t.Game.Step();
            Assert.False(t.Audio.Paused);
        }

        Assert.Equal(shownOn, shown);
        t.AssertAllOnMainThread();
    }

    /// <summary>Events the service raises while the rewarded advert is up: O opening, E earned, C closed.</summary>
    [Theory]
    [InlineData("OEC", false, "earned a")]
    [InlineData("OEC", true, "earned a")]
    [InlineData("OC", false, "cancelled a")]
    [InlineData("OC", true, "cancelled a")]
    [InlineData("OCE", true, "earned a")]
    public void A_closed_rewarded_advert_calls_back_once_on_the_main_thread_in_the_next_frame(string events, bool otherThread, string outcome)
    {
        using var t = new AdsGame();
        var ad = t.Fake.Rewarded;
        ad.CompleteLoad();
        Assert.True(t.Ads.IsRewardedVideoReady());

        t.ShowRewarded("a");
        Assert.Equal(1, ad.Shows);
        Assert.True(t.Audio.Paused);

        void Raise()
        {
            // The events are raised back to back with no game step between them, so the controller
            // has to remember them until its next frame.
            foreach (char e in events)
            {
                Action happen = e switch
                {
                    'O' => ad.Open,
                    'E' => ad.Earn,
                    _ => ad.Close,
                };
                happen();
            }
        }
        if (otherThread)
        {
            FakeAdverts.RaiseOnOtherThread(Raise);
        }
        else
        {
            Raise();
        }

        // Never inside the service's own event delivery.
        Assert.Empty(t.Outcomes);
        Assert.True(t.Audio.Paused);
        // The next advert is already requested and loading before the callback has run.
        Assert.Equal(2, t.Fake.Rewardeds.Count);
        Assert.Equal(1, t.Fake.Rewarded.Loads);

        t.Game.Step();
        Assert.Equal([outcome], t.Outcomes);
        Assert.False(t.Audio.Paused);

        // Further steps must not repeat the callback.
        t.Game.Step(5);
        Assert.Equal([outcome], t.Outcomes);
        t.AssertAllOnMainThread();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Showing_with_no_rewarded_advert_ready_never_calls_back_for_that_call(bool loadFailed)
    {
        using var t = new AdsGame();
        // The request made at start-up. It is still loading unless the row lets it fail.
        var first = t.Fake.Rewarded;
        if (loadFailed)
        {
            first.FailLoad();
        }

        t.ShowRewarded("refused");

        Assert.Equal(0, first.Shows);
        // In both cases the refused call leaves a fresh request behind: the start-up advert plus
        // one.
        Assert.Equal(2, t.Fake.Rewardeds.Count);
        // Refused before anything started: a failed load also hands audio back, a pending one leaves it.
        Assert.Equal(loadFailed ? [false] : [], t.Audio.Calls.Select(c => c.Paused));

        // The fresh advert loads, another call shows it and it closes early: only that call hears of it.
        t.Fake.Rewarded.CompleteLoad();
        t.Game.Step(3);
        Assert.Empty(t.Outcomes);
        // If the refused call's callbacks had been kept, closing this advert would also report
        // "cancelled refused".
        t.ShowRewarded("next");
        t.Fake.Rewarded.Close();
        t.Game.Step(3);
        Assert.Equal(["cancelled next"], t.Outcomes);
    }

    [Fact]
    public void Asking_while_a_rewarded_advert_loads_drops_it_and_requests_a_new_one_each_time()
    {
        using var t = new AdsGame();

        // Asking has a side effect: a "no" drops the pending advert and requests another. One
        // request from start-up and three questions make four.
        Assert.False(t.Ads.IsRewardedVideoReady());
        Assert.False(t.Ads.IsRewardedVideoReady());
        Assert.False(t.Ads.IsRewardedVideoReady());
        Assert.Equal(4, t.Fake.Rewardeds.Count);
        Assert.All(t.Fake.Rewardeds, r => Assert.Equal(1, r.Loads));

        // Dropped adverts finishing late, one of them failing on the service's thread, leave the
        // current request alone.
        FakeAdverts.RaiseOnOtherThread(() => t.Fake.Rewardeds[0].FailLoad());
        t.Fake.Rewardeds[1].CompleteLoad();
        // This is the newest request, the one the controller is waiting for. Once it has loaded,
        // asking answers yes and requests nothing more.
        t.Fake.Rewarded.CompleteLoad();
        Assert.True(t.Ads.IsRewardedVideoReady());
        Assert.Equal(4, t.Fake.Rewardeds.Count);

        // The current one failing is forgotten: the next ask requests again.
        t.Fake.Rewarded.FailLoad();
        Assert.False(t.Ads.IsRewardedVideoReady());
        Assert.Equal(5, t.Fake.Rewardeds.Count);
    }

    [Fact]
    public void A_rewarded_advert_that_fails_to_show_calls_nothing_back_and_audio_resumes_on_the_main_thread()
    {
        using var t = new AdsGame();
        var ad = t.Fake.Rewarded;
        ad.CompleteLoad();
        t.ShowRewarded("a");
        Assert.True(t.Audio.Paused);

        // A failed show is neither earned nor cancelled, so neither callback may run. The
        // replacement is still requested at once, and the audio paused for the show must be given
        // back.
        FakeAdverts.RaiseOnOtherThread(() => ad.FailShow());

        Assert.Equal(2, t.Fake.Rewardeds.Count);
        Assert.True(t.Audio.Paused);
        t.Game.Step();
        Assert.False(t.Audio.Paused);
        t.Game.Step(5);
        Assert.Empty(t.Outcomes);
        t.AssertAllOnMainThread();
    }

    [Fact]
    public void Closes_racing_frame_steps_on_another_thread_give_exactly_one_callback_each_in_the_frame_after()
    {
        using var t = new AdsGame();
        // Number of the step under way. The main thread alone writes it, while the raising thread
        // reads it, hence the volatile access.
        long frame = 0;

        for (int i = 0; i < 200; i++)
        {
            var ad = t.Fake.Rewarded;
            ad.CompleteLoad();
            // Alternate rounds earn the reward, so a result left over from the round before would
            // show as the wrong kind of callback.
            bool watch = i % 2 == 0;
            var calls = new List<(bool Earned, long Frame, int ThreadId)>();
            t.Ads.ShowRewardedVideo(
                () => calls.Add((true, frame, Environment.CurrentManagedThreadId)),
                () => calls.Add((false, frame, Environment.CurrentManagedThreadId)));
            Assert.Equal(1, ad.Shows);

            // The step numbers read just before and just after the close, which bracket the moment
            // it happened.
            long before = 0, after = 0;
            var raising = FakeAdverts.StartOnOtherThread(() =>
            {
                if (watch)
                {
                    ad.Earn();
                }
                Volatile.Write(ref before, Volatile.Read(ref frame));
                ad.Close();
                Volatile.Write(ref after, Volatile.Read(ref frame));
            });
            // Keeps stepping while the other thread raises its events, so over 200 rounds the
            // close can land at different points of a step.
            while (!raising.IsDone)
            {
                Volatile.Write(ref frame, frame + 1);
                t.Game.Step();
            }
            // The thread must be finished before its two step numbers are read below.
            raising.Join();
            // The close may have come after the last step of the loop. Three more steps make sure
            // it is picked up and would reveal a second callback.
            for (int extra = 0; extra < 3; extra++)
            {
                Volatile.Write(ref frame, frame + 1);
                t.Game.Step();
            }

            var call = Assert.Single(calls);
            Assert.Equal(watch, call.Earned);
            Assert.Equal(t.MainThread, call.ThreadId);
            // Picked up by the step under way when the close came, or else by the one after it.
            Assert.InRange(call.Frame, before, after + 1);
            Assert.False(t.Audio.Paused);
        }
        t.AssertAllOnMainThread();
    }
}
