/*
 * Tests a simulated advert network: load times and failures, countdowns, rewards, banners,
 * threads, reuse of adverts and settings. Time comes from a clock the test moves, except in one
 * test on real time. A threaded network raises events on its own thread, so SimulatedNetwork moves
 * the clock and then waits for it to go idle; a stepped one raises them when RaiseDueEvents is
 * called. AdEvents records the events under names the tests choose, and the tests compare those
 * records, in order, with what was expected.
 */
namespace GameTests.Adverts;

/// <summary>Writes down every event of the adverts it watches, with whether it came on the network's thread.</summary>
internal sealed class AdEvents
{
    /// <summary>
    /// Guarded by its own lock, because events may be added on the network's thread while the test
    /// reads them.
    /// </summary>
    private readonly List<(string Advert, string Event, bool OnNetworkThread)> seen = [];
    private readonly DesktopAdverts network;

    public AdEvents(DesktopAdverts network)
    {
        this.network = network;
    }

    /// <summary>
    /// Subscribes to the advert's events and returns the same advert, so a call can wrap its
    /// creation. Events raised before this are missed, so watch before loading. The name is the
    /// caller's, which lets one object be recorded under two names when the network hands it out
    /// again.
    /// </summary>
    public T Watch<T>(T ad, string name)
        where T : IAdvert
    {
        ad.Loaded += (_, _) => Add(name, "Loaded");
        ad.FailedToLoad += (_, e) => Add(name, "FailedToLoad: " + e.Message);
        ad.Opening += (_, _) => Add(name, "Opening");
        ad.Closed += (_, _) => Add(name, "Closed");
        // These events are not on the common interface; each kind of advert brings its own.
        switch (ad)
        {
            case IBannerAdvert banner:
                banner.LeavingApplication += (_, _) => Add(name, "LeavingApplication");
                break;
            case IInterstitialAdvert interstitial:
                interstitial.LeavingApplication += (_, _) => Add(name, "LeavingApplication");
                break;
            case IRewardedAdvert rewarded:
                rewarded.UserEarnedReward += (_, _) => Add(name, "Earned");
                rewarded.FailedToShow += (_, e) => Add(name, "FailedToShow: " + e.Message);
                break;
        }
        return ad;
    }

    public IReadOnlyList<(string Advert, string Event, bool OnNetworkThread)> All
    {
        get
        {
            lock (seen)
            {
                // A copy, so callers can go through it while more events arrive.
                return seen.ToArray();
            }
        }
    }

    public IEnumerable<string> Of(string advert) => All.Where(e => e.Advert == advert).Select(e => e.Event);

    private void Add(string advert, string happening)
    {
        lock (seen)
        {
            // The network is asked on the thread that raises the event; asking later, from the
            // test, would say nothing about the event.
            seen.Add((advert, happening, network.OnWorkerThread));
        }
    }
}

/// <summary>The desktop's simulated advert network, on a clock the test moves.</summary>
internal sealed class SimulatedNetwork : IDisposable
{
    public SimulatedNetwork(SimulatedAdSettings? settings = null, bool initialise = true)
    {
        // Without settings of its own a test gets a fixed seed, for repeatable load times, and
        // loads that do not fail. Clock is already set here, since property initialisers run
        // before the constructor's body.
        Network = new DesktopAdverts(settings ?? new SimulatedAdSettings { Seed = 7, LoadFailureRate = 0 }, Clock);
        Events = new AdEvents(Network);
        if (initialise)
        {
            Network.Initialize("app");
        }
    }

    public ManualTimeProvider Clock { get; } = new();

    public DesktopAdverts Network { get; }

    public AdEvents Events { get; }

    /// <summary>Moves the clock and waits until the network has raised what fell due.</summary>
    public void Advance(double seconds)
    {
        // Moving the clock only makes events due; a threaded network raises them on its own
        // thread, so the wait is needed before looking at results.
        Clock.AdvanceSeconds(seconds);
        Settle();
    }

    public void Settle() => Assert.True(Network.WaitIdle(TimeSpan.FromSeconds(30)), "the network did not settle");

    /// <summary>
    /// Returns a watched advert that is ready to show. It moves the clock by the longest load time,
    /// which also counts against whatever is already on screen.
    /// </summary>
    public IRewardedAdvert LoadedRewarded(string name = "r")
    {
        var ad = Events.Watch(Network.CreateRewarded("unit-" + name), name);
        ad.Load();
        Advance(Network.Settings.LoadSecondsMax);
        Assert.True(ad.IsLoaded());
        return ad;
    }

    public void Dispose() => Network.Dispose();
}

public class SimulatedAdNetworkTests
{
    [Fact]
    public void Loads_complete_on_the_networks_own_thread()
    {
        // No clock is passed, so this runs in real time; loads of 1 to 20 milliseconds keep it
        // short.
        using var network = new DesktopAdverts(new SimulatedAdSettings { LoadSecondsMin = 0.001, LoadSecondsMax = 0.02, LoadFailureRate = 0 });
        network.Initialize("app");
        var events = new AdEvents(network);
        using var allLoaded = new CountdownEvent(3);
        IAdvert[] ads =
        [
            events.Watch(network.CreateBanner("b", AdSize.Banner, AdPosition.BOTTOM), "b"),
            events.Watch(network.CreateInterstitial("i"), "i"),
            events.Watch(network.CreateRewarded("r"), "r"),
        ];
        foreach (var ad in ads)
        {
            // Added after Watch's handler, and handlers run in the order they were added. Each
            // event is therefore already recorded when its signal is given, and the count of three
            // below is reliable.
            ad.Loaded += (_, _) => allLoaded.Signal();
            ad.Load();
        }

        Assert.True(allLoaded.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(3, events.All.Count);
        Assert.All(events.All, e => Assert.True(e.OnNetworkThread));
        Assert.True(((IInterstitialAdvert)ads[1]).IsLoaded());
        Assert.True(((IRewardedAdvert)ads[2]).IsLoaded());
    }

    [Fact]
    public void A_stepped_network_raises_its_events_only_in_its_turn_and_on_the_callers_thread()
    {
        var clock = new ManualTimeProvider();
        using var network = DesktopAdverts.Stepped(new SimulatedAdSettings { Seed = 7, LoadFailureRate = 0 }, clock);
        network.Initialize("app");
        var events = new AdEvents(network);
        var ad = events.Watch(network.CreateRewarded("r"), "r");
        var threads = new HashSet<int>();
        ad.Loaded += (_, _) => threads.Add(Environment.CurrentManagedThreadId);
        // As the game's close handler does: the next advert is asked for from inside the event.
        IRewardedAdvert? next = null;
        // Calls back into the network while it is delivering an event, which must neither fail nor
        // block.
        ad.Closed += (_, _) =>
        {
            next = network.CreateRewarded("r2");
            next.Load();
        };

        ad.Load();
        clock.AdvanceSeconds(network.Settings.LoadSecondsMax);
        // The load is due by now, but a stepped network raises nothing until it is given its turn.
        Assert.Empty(events.All);
        network.RaiseDueEvents();
        Assert.Equal(["Loaded"], events.Of("r"));

        // Raised at once by a threaded network, mid-frame; a stepped one keeps it for its next turn.
        ad.Show();
        Assert.Equal(["Loaded"], events.Of("r"));
        network.RaiseDueEvents();
        // A rewarded advert can be closed from the start, so this succeeds without waiting for the
        // countdown. The Closed event itself comes with the next turn.
        Assert.True(network.CloseFullScreen());
        network.RaiseDueEvents();

        Assert.Equal(["Loaded", "Opening", "Closed"], events.Of("r"));
        // For a stepped network, being on the network's thread means being inside its turn: the
        // flag is true although the events ran on this test's thread, as the next check shows.
        Assert.All(events.All, e => Assert.True(e.OnNetworkThread));
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        // Requested inside the Closed event, it still has its own load time ahead of it.
        Assert.False(next!.IsLoaded());
        clock.AdvanceSeconds(network.Settings.LoadSecondsMax);
        network.RaiseDueEvents();
        Assert.True(next.IsLoaded());
    }

    [Fact]
    public void Every_load_takes_between_the_shortest_and_the_longest_load_time()
    {
        using var sim = new SimulatedNetwork(new SimulatedAdSettings { Seed = 3, LoadSecondsMin = 0.3, LoadSecondsMax = 1.5, LoadFailureRate = 0 });
        var ads = Enumerable.Range(0, 20).Select(i => sim.Events.Watch(sim.Network.CreateRewarded("r"), "r" + i)).ToArray();
        foreach (var ad in ads)
        {
            ad.Load();
        }

        // Just short of the shortest time, 0.3 s, so nothing may have loaded.
        sim.Advance(0.299);
        Assert.Empty(sim.Events.All);
        Assert.DoesNotContain(ads, ad => ad.IsLoaded());

        // Now at 0.899 s, about the middle of the range from 0.3 to 1.5. The last advance brings
        // the clock to 0.299 + 0.6 + 0.601 = 1.5 s, when the slowest load must be done.
        sim.Advance(0.6);
        int early = sim.Events.All.Count;
        sim.Advance(0.601);
        Assert.All(ads, ad => Assert.True(ad.IsLoaded()));
        Assert.Equal(20, sim.Events.All.Count);
        // The times are spread over the range, not all the same.
        Assert.InRange(early, 1, 19);
    }

    [Theory]
    [InlineData(1.0, true, "unit", "FailedToLoad: no fill")]
    [InlineData(0.0, true, "unit", "Loaded")]
    [InlineData(0.0, false, "unit", "FailedToLoad: the advert service is not initialised")]
    [InlineData(0.0, true, " ", "FailedToLoad: no advert unit id")]
    public void Loads_fail_at_the_set_rate_and_without_initialisation_or_unit_id(double failureRate, bool initialise, string unitId, string outcome)
    {
        // A blank unit id counts as none, and an uninitialised network fails the load through the
        // usual event rather than by throwing from Load.
        using var sim = new SimulatedNetwork(new SimulatedAdSettings { Seed = 11, LoadFailureRate = failureRate }, initialise);
        var ads = Enumerable.Range(0, 30).Select(i => sim.Events.Watch(sim.Network.CreateInterstitial(unitId), "i" + i)).ToArray();
        foreach (var ad in ads)
        {
            ad.Load();
        }

        sim.Advance(sim.Network.Settings.LoadSecondsMax);

        // Thirty adverts with one event each: at a rate of 0 or 1 no single load may differ, and
        // none may report twice.
        Assert.All(ads.Select((_, i) => sim.Events.Of("i" + i)), events => Assert.Equal([outcome], events));
        Assert.All(ads, ad => Assert.Equal(outcome == "Loaded", ad.IsLoaded()));
    }

    /// <summary>
    /// closeAt: seconds after the show that the player presses close (never when negative);
    /// settle: whether the network has caught up with the clock before the press.
    /// </summary>
    [Theory]
    [InlineData(0.0, true, new[] { "Opening", "Closed" })]
    [InlineData(4.9, true, new[] { "Opening", "Closed" })]
    [InlineData(5.0, false, new[] { "Opening", "Earned", "Closed" })]
    [InlineData(5.0, true, new[] { "Opening", "Earned", "Closed" })]
    [InlineData(7.0, true, new[] { "Opening", "Earned", "Closed" })]
    [InlineData(-1.0, true, new[] { "Opening", "Earned", "Closed" })]
    public void A_rewarded_advert_earns_only_when_its_countdown_runs_out_before_it_closes(double closeAt, bool settle, string[] expected)
    {
        using var sim = new SimulatedNetwork();
        var ad = sim.LoadedRewarded();

        ad.Show();
        sim.Settle();
        var up = sim.Network.State;
        // A rewarded advert may be closed from its first moment. The 5 seconds decide whether the
        // reward is earned, not whether it can be closed.
        Assert.Equal((AdFormat.REWARDED, "unit-r", 5.0, true, false), (up.FullScreen, up.UnitId, up.SecondsLeft, up.CanClose, up.RewardEarned));
        Assert.False(ad.IsLoaded());

        if (closeAt < 0)
        {
            // Nobody presses close: it goes by itself a while after the countdown.
            sim.Advance(5 + sim.Network.Settings.AutoCloseSeconds - 0.01);
            Assert.Equal(AdFormat.REWARDED, sim.Network.State.FullScreen);
            Assert.True(sim.Network.State.RewardEarned);
            sim.Advance(0.01);
        }
        else
        {
            // At 5.0 s without settling, the press may come before the network's thread has
            // noticed that the countdown ran out. The reward must still be given, and ahead of
            // Closed.
            sim.Clock.AdvanceSeconds(closeAt);
            if (settle)
            {
                sim.Settle();
            }
            Assert.True(sim.Network.CloseFullScreen());
            // A second press finds nothing on screen, so there is only one Closed event.
            Assert.False(sim.Network.CloseFullScreen());
            // Goes well beyond the countdown and the close by itself, so anything left over from
            // the closed advert would turn up in the list below.
            sim.Advance(20);
        }

        Assert.Equal(["Loaded", .. expected], sim.Events.Of("r"));
        Assert.All(sim.Events.All, e => Assert.True(e.OnNetworkThread));
        Assert.Equal(AdFormat.NONE, sim.Network.State.FullScreen);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_countdown()
    {
        using var sim = new SimulatedNetwork();
        var ad = sim.Events.Watch(sim.Network.CreateInterstitial("unit-i"), "i");
        ad.Load();
        sim.Advance(1.5);

        ad.Show();
        // 2.5 s in with 0.5 s left puts the countdown at 3 s, and until it ends an interstitial
        // refuses to close.
        sim.Advance(2.5);
        var up = sim.Network.State;
        Assert.Equal((AdFormat.INTERSTITIAL, 0.5, false), (up.FullScreen, up.SecondsLeft, up.CanClose));
        Assert.False(sim.Network.CloseFullScreen());

        // A click counts even while closing is refused. It reports leaving the application and
        // leaves the advert on screen.
        Assert.True(sim.Network.ClickFullScreen());
        sim.Advance(0.5);
        Assert.True(sim.Network.State.CanClose);
        Assert.True(sim.Network.CloseFullScreen());
        sim.Settle();

        Assert.Equal(["Loaded", "Opening", "LeavingApplication", "Closed"], sim.Events.Of("i"));
        Assert.False(ad.IsLoaded());
        Assert.Equal(AdFormat.NONE, sim.Network.State.FullScreen);
    }

    [Theory]
    [InlineData("not loaded", "FailedToShow: the advert is not loaded")]
    [InlineData("another on screen", "FailedToShow: another advert is on screen")]
    [InlineData("show failure rate 1", "FailedToShow: the advert could not be shown")]
    public void A_rewarded_advert_that_cannot_show_reports_it(string situation, string outcome)
    {
        using var sim = new SimulatedNetwork(new SimulatedAdSettings { Seed = 5, LoadFailureRate = 0, ShowFailureRate = situation == "show failure rate 1" ? 1 : 0 });
        IRewardedAdvert ad;
        if (situation == "not loaded")
        {
            ad = sim.Events.Watch(sim.Network.CreateRewarded("unit-r"), "r");
            // The clock is not moved after this, so the advert is still loading when it is shown.
            ad.Load();
        }
        else
        {
            if (situation == "another on screen")
            {
                // Loading the second advert moves the clock by the longest load time, which is
                // less than the 5 s countdown, so this one is still on screen when the second is
                // shown.
                sim.LoadedRewarded("other").Show();
            }
            ad = sim.LoadedRewarded();
        }

        ad.Show();
        sim.Settle();

        // Two of the rows record a Loaded event first, so the last event is the one to check.
        Assert.Equal(outcome, sim.Events.Of("r").Last());
        Assert.DoesNotContain("Opening", sim.Events.Of("r"));
        Assert.NotEqual("unit-r", sim.Network.State.UnitId);
    }

    [Fact]
    public void The_banner_is_a_bar_at_the_bottom_centre_while_shown_and_loaded()
    {
        using var sim = new SimulatedNetwork();
        var banner = sim.Events.Watch(sim.Network.CreateBanner("unit-b", AdSize.Banner, AdPosition.BOTTOM), "b");
        Assert.False(sim.Network.State.BannerVisible);

        banner.Load();
        // Visible without a call to Show: loading is enough unless the banner has been hidden.
        sim.Advance(1.5);
        // 320 × 50 dp at 3 units per dp, centred on the 1080 × 1920 canvas, resting on its bottom edge.
        Assert.Equal((true, new AdRect(60, 1770, 960, 150)), (sim.Network.State.BannerVisible, sim.Network.State.Banner));

        banner.Hide();
        Assert.False(sim.Network.State.BannerVisible);
        // A hidden banner takes no click, so the single series of click events below belongs to
        // the second click.
        Assert.False(sim.Network.ClickBanner());
        banner.Show();
        Assert.True(sim.Network.State.BannerVisible);
        Assert.True(sim.Network.ClickBanner());
        sim.Settle();

        Assert.Equal(["Loaded", "Opening", "LeavingApplication", "Closed"], sim.Events.Of("b"));
    }

    [Fact]
    public void Calls_from_another_thread_go_through_while_a_handler_runs_and_a_handler_may_call_in()
    {
        using var sim = new SimulatedNetwork();
        var ad = sim.Network.CreateRewarded("unit-r");
        // Two signals put the threads in order: the handler reports that it is running, then waits
        // until the test has made its calls. A network that held its lock while raising events
        // would block those calls, and the handler's wait would run out.
        using var inHandler = new ManualResetEventSlim();
        using var callsDone = new ManualResetEventSlim();
        bool handlerSawTheCalls = false;
        ad.Loaded += (_, _) =>
        {
            inHandler.Set();
            handlerSawTheCalls = callsDone.Wait(TimeSpan.FromSeconds(30));
            ad.Show();
        };
        ad.Load();
        // The clock is moved without settling, because the network is not idle until the handler
        // returns, and the handler is waiting for this thread.
        sim.Clock.AdvanceSeconds(1.5);
        Assert.True(inHandler.Wait(TimeSpan.FromSeconds(30)));

        Assert.True(ad.IsLoaded());
        // The handler has not reached its Show yet, so nothing is on screen and there is nothing
        // to close.
        Assert.Equal(AdFormat.NONE, sim.Network.State.FullScreen);
        Assert.False(sim.Network.CloseFullScreen());
        sim.Network.CreateInterstitial("unit-i").Load();
        callsDone.Set();
        // Waits for the handler to finish, so its flag and the effect of its Show can be read
        // afterwards.
        sim.Settle();

        Assert.True(handlerSawTheCalls);
        Assert.Equal(AdFormat.REWARDED, sim.Network.State.FullScreen);
    }

    /// <summary>
    /// A new request gets its unit's last advert back once that one's life is over, fresh: none of
    /// the last life's handlers hears of the new one, and what the last show left pending (its
    /// countdown, its close by itself) does not touch the new show. One in use is never handed back.
    /// </summary>
    [Fact]
    public void A_request_after_the_last_advert_finished_gets_it_back_fresh_and_one_in_use_never()
    {
        var clock = new ManualTimeProvider();
        using var network = DesktopAdverts.Stepped(new SimulatedAdSettings { Seed = 7, LoadFailureRate = 0 }, clock);
        network.Initialize("app");
        var events = new AdEvents(network);
        // Moves the clock and gives the network its turn. Pass(0) just raises what the last call
        // left waiting.
        void Pass(double seconds)
        {
            clock.AdvanceSeconds(seconds);
            network.RaiseDueEvents();
        }

        // Loading, loaded, on screen: each is still in use, so the next request gets a new advert.
        var inUse = network.CreateRewarded("unit-r");
        inUse.Load();
        var next = network.CreateRewarded("unit-r");
        Assert.NotSame(inUse, next);
        next.Load();
        Pass(1.5);
        inUse = next;
        next = network.CreateRewarded("unit-r");
        Assert.NotSame(inUse, next);
        next.Load();
        Pass(1.5);
        next.Show();
        Pass(0);
        inUse = next;
        // Requested while the unit's last advert is on screen, so it is a new object. It has not
        // been loaded yet and becomes the advert whose two lives are followed below.
        next = network.CreateRewarded("unit-r");
        Assert.NotSame(inUse, next);
        Assert.True(network.CloseFullScreen());
        Pass(0);

        var first = events.Watch(next, "first");
        first.Load();
        Pass(1.5);
        first.Show();
        // Closed early: its countdown's end and its own close are still to come.
        Pass(1);
        Assert.True(network.CloseFullScreen());
        Pass(0);

        var second = events.Watch(network.CreateRewarded("unit-r"), "second");
        // The same object now has a second name in the records. If the handlers of its first life
        // were still attached, "first" would receive the second show's events as well.
        Assert.Same(first, second);
        Assert.False(second.IsLoaded());
        second.Load();
        Pass(1.5);
        second.Show();
        // The first was shown 2.5 s before the second: past the end of its countdown (5 s), short of the second's.
        Pass(3);
        Assert.Equal((AdFormat.REWARDED, false), (network.State.FullScreen, network.State.RewardEarned));
        // Past the time it would have closed by itself (10 s), short of the second's.
        Pass(4.6);
        Assert.Equal((AdFormat.REWARDED, true), (network.State.FullScreen, network.State.RewardEarned));
        // 3 + 4.6 + 3 = 10.6 s after the second show, so it now closes by itself at its own 10 s.
        Pass(3);

        Assert.Equal(["Loaded", "Opening", "Closed"], events.Of("first"));
        Assert.Equal(["Loaded", "Opening", "Earned", "Closed"], events.Of("second"));
        Assert.Equal(AdFormat.NONE, network.State.FullScreen);
        // Another unit is another advert.
        Assert.NotSame(second, network.CreateRewarded("other-unit"));

        // A load that failed ends its advert's life too; another kind has a last one of its own.
        using var failing = DesktopAdverts.Stepped(new SimulatedAdSettings { Seed = 7, LoadFailureRate = 1 }, clock);
        failing.Initialize("app");
        var interstitial = failing.CreateInterstitial("unit-i");
        interstitial.Load();
        clock.AdvanceSeconds(1.5);
        failing.RaiseDueEvents();
        // Asking for a rewarded advert under the same unit id must neither return the interstitial
        // nor take its place, as the next line shows.
        Assert.NotSame(interstitial, failing.CreateRewarded("unit-i"));
        Assert.Same(interstitial, failing.CreateInterstitial("unit-i"));
    }

    /// <summary>A request, its load, its show and its close by itself, round after round: once warm, none allocates.</summary>
    [Fact]
    public void A_stepped_network_allocates_nothing_per_advert_once_warm()
    {
        // The lookup answers just the failure rate, with 0, so a failed load cannot upset a round;
        // the other settings find no value.
        using var adverts = FrameClockAdverts.Create(3, static name => name == SimulatedAdSettings.LOAD_FAILURE_RATE_VARIABLE ? "0" : null);
        var network = adverts.Network;
        network.Initialize("app");
        int closes = 0;
        int earned = 0;
        // The handlers are made once, before the rounds: a delegate created inside a round would
        // count as an allocation of the network's.
        EventHandler loaded = static (_, _) => { };
        EventHandler closed = (_, _) => closes++;
        EventHandler<AdRewardEventArgs> earn = (_, _) => earned++;
        // Asserts allocate: what the rounds saw is checked after them.
        var seen = new List<(bool Loaded, int Closes)>(10);
        // Advances thirtieths of a second until the running total of closes reaches count. Nobody
        // presses close, so the adverts go by themselves; 600 frames, or 20 s, is the limit that
        // keeps a failure from hanging.
        void RunUntilClosed(int count)
        {
            for (int frame = 0; frame < 600 && closes < count; frame++)
            {
                adverts.Advance(1 / 30.0);
                // Reading the state each frame puts its cost into the measurement too.
                _ = network.State;
            }
        }
        var bytes = new List<long>(3);
        for (int round = 1; round <= 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var rewarded = network.CreateRewarded("unit-r");
            rewarded.Loaded += loaded;
            rewarded.Closed += closed;
            rewarded.UserEarnedReward += earn;
            var interstitial = network.CreateInterstitial("unit-i");
            interstitial.Loaded += loaded;
            interstitial.Closed += closed;
            rewarded.Load();
            interstitial.Load();
            // 60 frames are 2 s, longer than either load can take.
            for (int frame = 0; frame < 60; frame++)
            {
                adverts.Advance(1 / 30.0);
            }
            bool both = rewarded.IsLoaded() && interstitial.IsLoaded();
            rewarded.Show();
            // The total runs on across rounds: in round 2 the rewarded advert makes it 3 and the
            // interstitial 4.
            RunUntilClosed(2 * round - 1);
            interstitial.Show();
            RunUntilClosed(2 * round);
            // The difference is worked out before either list is added to, so the bookkeeping
            // stays outside the measured part.
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            seen.Add((both, closes));
        }
        Assert.Equal([(true, 2), (true, 4), (true, 6)], seen);
        Assert.Equal(3, earned);
        // Only the last round has to be free of allocations, as the earlier ones may create the
        // adverts that later ones reuse.
        Assert.Equal(0, bytes[^1]);
    }

    /// <summary>
    /// A rate above 1 is cut to 1 and text that is no number gives the default, 0.1. A longest load
    /// time of 0.1 comes out as the shortest, with 0.3 as the longest, so the two bounds stay in
    /// order.
    /// </summary>
    [Theory]
    [InlineData(null, null, "LoadFailureRate", 0.1)]
    [InlineData(SimulatedAdSettings.LOAD_FAILURE_RATE_VARIABLE, "1", "LoadFailureRate", 1.0)]
    [InlineData(SimulatedAdSettings.LOAD_FAILURE_RATE_VARIABLE, "2.5", "LoadFailureRate", 1.0)]
    [InlineData(SimulatedAdSettings.LOAD_FAILURE_RATE_VARIABLE, "lots", "LoadFailureRate", 0.1)]
    [InlineData(SimulatedAdSettings.LOAD_SECONDS_MAX_VARIABLE, "0.1", "LoadSecondsMin", 0.1)]
    [InlineData(SimulatedAdSettings.LOAD_SECONDS_MAX_VARIABLE, "0.1", "LoadSecondsMax", 0.3)]
    [InlineData(SimulatedAdSettings.REWARDED_SECONDS_VARIABLE, "0.5", "RewardedSeconds", 0.5)]
    [InlineData(SimulatedAdSettings.AUTO_CLOSE_SECONDS_VARIABLE, "Infinity", "AutoCloseSeconds", double.PositiveInfinity)]
    public void Settings_come_from_the_environment_within_their_bounds(string? variable, string? value, string property, double expected)
    {
        // One variable at most has a value; the lookup returns null for the rest, which leaves
        // them at their defaults.
        var settings = SimulatedAdSettings.FromEnvironment(name => name == variable ? value : null);

        // Read by name through reflection, so one test can serve several properties. They must be
        // of type double, or the cast throws.
        Assert.Equal(expected, (double)typeof(SimulatedAdSettings).GetProperty(property)!.GetValue(settings)!);
    }
}
