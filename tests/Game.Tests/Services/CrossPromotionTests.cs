/*
 * Boots the game to its main menu and follows a promoted list from a download or the text cache
 * into `Sdk.cpApps` and on to the video panel. Two tests talk to a real local server and wait with
 * `FinishRequests`. Elsewhere a request stays open until the test ends it with `Complete`, so the
 * test decides when a reply arrives. `Sdk` and `Panel` reach the running game through static
 * state, so they are read only after a boot and while that harness lives.
 */
using static GameTests.Services.CrossPromotionFixture;

namespace GameTests.Services;

/// <summary>The main menu's promoted game: the list's download, its cache, and the video panel, driven through the real game.</summary>
public class CrossPromotionTests
{
    /// <summary>
    /// Looked up again at each use, so it gives the panel of the game now running. Used before the
    /// menu has set it, it is null and the test ends in a null reference.
    /// </summary>
    private static CPVideo Panel => Sdk.cpVideo!;

    [Fact]
    public async Task The_request_goes_to_the_endpoint_with_the_package_and_platform_escaped()
    {
        string catalogue = CatalogueFile(App("Tower Tumble"));
        await using var server = await CatalogueHost.Start(0, catalogue);
        try
        {
            using var game = BootToMenu(Storage(endpoint: server.Address.AbsoluteUri, timeout: 5), realHttp: true);
            FinishRequests(game);
            // A bare server address gets the endpoint's path.
            Assert.Equal(server.Endpoint + "?pkg=com.qv.zint.tuyulbike&plt=1", game.Http.Requests[0].Address);

            // Left raw, this name would end its own value at `&` and add a second `plt`. Escaped,
            // `&` becomes `%26`, `=` becomes `%3D` and the space `%20`, while the `&` that joins
            // the two parameters stays as it is.
            Sdk.packageApp = "com.qv&plt=9 x";
            Sdk.LoadCPVideo();
            FinishRequests(game);

            Assert.Equal(server.Endpoint + "?pkg=com.qv%26plt%3D9%20x&plt=1", game.Http.Requests[^1].Address);
            // The line above checks the address the game asked for; this one checks the query as
            // the server received it, so the escaping is proved at both ends.
            Assert.Equal("?pkg=com.qv%26plt%3D9%20x&plt=1", server.Queries[^1]);
            Assert.True(Sdk.IsLoaded);
            Assert.Equal("Tower Tumble", Sdk.cpApps!.Apps.Single().Title);
            Assert.Empty(game.Errors);
        }
        finally
        {
            File.Delete(catalogue);
        }
    }

    [Fact]
    public void A_cached_list_shows_at_the_first_visit_before_the_download_ends_and_a_fresh_one_replaces_it()
    {
        string cached = Wrapped(App("Kancil Run", video: "http://127.0.0.1:9/videos/kancil.y4m"));
        using var game = BootToMenu(Storage(cached: cached));

        // No request has ended yet, so whatever the panel shows below can only have come from the
        // cache.
        Assert.All(game.Http.Requests, r => Assert.False(r.IsDone));
        Assert.True(Panel.SceneObject.ActiveSelf);
        Assert.Equal("Kancil Run", Panel.gameTitle!.Value);
        Assert.Equal("http://127.0.0.1:9/videos/kancil.y4m", Panel.videoPlayer!.Url);
        Assert.True(Panel.videoPlayer.IsPlaying);
        Assert.Same(Panel.Transform, Panel.Transform.Parent!.Children[^1]);
        // A cached list is not a download of this run: the visit asked for another.
        Assert.False(Sdk.IsLoaded);
        Assert.Equal(2, game.Http.Requests.Count);

        string fresh = "[" + App("Layangan Duel") + "]";
        // Only the first of the two open requests is answered: one success is enough to set
        // `IsLoaded` and replace the cached list.
        game.Http.Requests[0].Complete(fresh);
        game.Step(2);

        Assert.True(Sdk.IsLoaded);
        Assert.Equal("Layangan Duel", Sdk.cpApps!.Apps.Single().Title);
        // The server sends a bare array, and the cache holds the same text wrapped in an object
        // under `apps`. `Wrapped` gives the tests that cached form.
        Assert.Equal("{\"apps\":" + fresh + "}", game.Runtime.Settings.Cache.Get("cpvideo"));
        // Kept apart: the settings lost the copy an older build kept there, and saves never write the list.
        game.UI.userData.Save();
        Assert.DoesNotContain("cpvideo", game.Storage.Text);
    }

    [Fact]
    public void A_downloaded_list_is_kept_apart_from_the_settings_and_shown_at_the_next_start()
    {
        var storage = Storage();
        // Both harnesses get this cache and the same storage, which is how the second one counts
        // as a later start by the same player. The first must be disposed before the second is
        // made, because `Sdk` and `Panel` are static.
        var cache = new MemoryTextCacheBackend();
        using (var first = new GameHarness(storage: storage, cache: cache))
        {
            Assert.True(first.RunUntil(() => first.UI.currState == UIManager.UISTATE.MAINMENU, 20f));
            first.Http.Requests[0].Complete("[" + App("Layangan Duel") + "]");
            first.Step(2);
            first.UI.userData.Save();
        }
        Assert.DoesNotContain("Layangan", storage.Text);

        using var next = new GameHarness(storage: storage, cache: cache);
        Assert.True(next.RunUntil(() => next.UI.currState == UIManager.UISTATE.MAINMENU && next.UI.UIRaycast is { ActiveSelf: false }, 20f));

        // The second run's own downloads are still open, so the title below proves that the first
        // run's list was read back from the cache.
        Assert.All(next.Http.Requests, r => Assert.False(r.IsDone));
        Assert.Equal("Layangan Duel", Panel.gameTitle!.Value);
    }

    [Fact]
    public void Each_drawn_app_shows_on_two_visits_in_a_row()
    {
        using var game = BootToMenu(Storage());
        foreach (var request in game.Http.Requests)
        {
            request.Complete("[" + App("Tower Tumble") + "," + App("Kancil Run") + "]");
        }
        game.Step(2);

        var titles = new List<string>();
        var drawn = new List<B_App>();
        // The visit made by the boot came before any list had arrived, so the pairs start at visit
        // 0: visits 0 and 1 share an app, then 2 and 3, then 4 and 5. Nothing is asserted between
        // pairs, as a new draw may pick the same app again.
        for (int visit = 0; visit < 6; visit++)
        {
            VisitAgain(game);
            titles.Add(Panel.gameTitle!.Value);
            drawn.Add(Sdk.CurrentApp!);
        }

        for (int pair = 0; pair < 6; pair += 2)
        {
            Assert.Same(drawn[pair], drawn[pair + 1]);
            Assert.Equal(titles[pair], titles[pair + 1]);
        }
        Assert.All(titles, t => Assert.Contains(t, new[] { "Tower Tumble", "Kancil Run" }));
        // A download succeeded: the visits asked for no more.
        Assert.Equal(2, game.Http.Requests.Count);
    }

    [Fact]
    public void An_empty_list_is_cached_wrapped_shows_no_video_and_each_visit_asks_again()
    {
        using var game = BootToMenu(Storage());
        foreach (var request in game.Http.Requests)
        {
            request.Complete("[]");
        }
        game.Step(2);
        Assert.True(Sdk.IsLoaded);
        Assert.Equal("{\"apps\":[]}", game.Runtime.Settings.Cache.Get("cpvideo"));
        // Counted after the replies, so that only the request of the next visit is measured.
        // `IsLoaded` is true by then, which shows that a loaded list without apps does not stop
        // further requests.
        int before = game.Http.Requests.Count;

        VisitAgain(game);

        Assert.False(Panel.SceneObject.ActiveSelf);
        Assert.False(Panel.videoPlayer!.IsPlaying);
        Assert.Equal(before + 1, game.Http.Requests.Count);
    }

    /// <summary>
    /// The flag tells whether the request itself succeeds. Text that is not JSON arrives whole and
    /// is refused when it is read; the slow and the oversized reply already fail in the HTTP
    /// client.
    /// </summary>
    public static TheoryData<string, bool> BadReplies => new()
    {
        { "not json", true },
        { "slow", false },
        { "oversized", false },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public async Task A_bad_reply_changes_nothing(string kind, bool reachesTheGame)
    {
        string catalogue = CatalogueFile(App("Layangan Duel"));
        // Each option breaks one limit set below: a delay of 3 seconds against a time limit of
        // 0.25, and 20,000 bytes against a cap of 4,096.
        var options = kind switch
        {
            "not json" => new CatalogueOptions { NotJson = true },
            "slow" => new CatalogueOptions { Delay = TimeSpan.FromSeconds(3) },
            _ => new CatalogueOptions { PadToBytes = 20_000 },
        };
        await using var server = await CatalogueHost.Start(0, catalogue, options);
        try
        {
            string cached = Wrapped(App("Kancil Run"));
            // Only the slow server meets the short time limit; the others get time to answer on a busy machine.
            double timeout = kind == "slow" ? 0.25 : 10;
            using var game = BootToMenu(Storage(endpoint: server.Endpoint, cached: cached, timeout: timeout, maxBytes: 4096), realHttp: true);
            // The 20 real seconds are twice the longest request limit of 10, so a request that
            // runs into its limit has still ended before the checks.
            FinishRequests(game, realSeconds: 20);

            Assert.NotEmpty(game.Http.Requests);
            Assert.All(game.Http.Requests, r => Assert.Equal(reachesTheGame, r.Succeeded));
            Assert.Equal(new HttpLimits(TimeSpan.FromSeconds(timeout), 4096), game.Http.LastLimits);
            Assert.False(Sdk.IsLoaded);
            Assert.Equal("Kancil Run", Sdk.cpApps!.Apps.Single().Title);
            // The cached text must be the very string put there: a failed download neither clears
            // nor rewrites it.
            Assert.Equal(cached, game.Runtime.Settings.Cache.Get("cpvideo"));
            Assert.Equal("Kancil Run", Panel.gameTitle!.Value);
            Assert.Empty(game.Errors);
        }
        finally
        {
            File.Delete(catalogue);
        }
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("https://play.google.com/store/apps/details?id=com.qv.zint.kancilrun", true)]
    public void A_tap_on_the_panel_opens_the_apps_link_when_it_has_one(string url, bool opens)
    {
        using var game = BootToMenu(Storage(cached: Wrapped(App("Kancil Run", url: url))));
        Assert.True(Panel.SceneObject.ActiveSelf);
        Assert.True(Panel.videoPlayer!.IsPlaying);

        var at = Panel.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Press and release happen at the same point with a step after each, so the game sees both
        // halves of the tap.
        game.Host.Input.PressPointer(at);
        game.Step();
        game.Host.Input.ReleasePointer(at);
        game.Step();

        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), game.Urls.Opened);
    }

    /// <summary>
    /// An address that is not a web one costs only the clip: the panel still opens with the app's
    /// title, but the player gets no address and does not play.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9/videos/kancil.y4m", "http://127.0.0.1:9/videos/kancil.y4m")]
    [InlineData("file:///home/player/.local/share/tuyul/settings.json", "")]
    [InlineData("concat:a.y4m|b.y4m", "")]
    [InlineData("", "")]
    public void Only_a_web_address_from_the_list_reaches_the_video_player(string video, string played)
    {
        using var game = BootToMenu(Storage(cached: Wrapped(App("Kancil Run", video: video))));

        Assert.True(Panel.SceneObject.ActiveSelf);
        Assert.Equal("Kancil Run", Panel.gameTitle!.Value);
        Assert.Equal(played, Panel.videoPlayer!.Url);
        Assert.Equal(played.Length > 0, Panel.videoPlayer.IsPlaying);
    }

    [Fact]
    public void Without_an_endpoint_nothing_is_requested_and_one_line_says_so()
    {
        using var game = BootToMenu(Storage(endpoint: null));
        VisitAgain(game);

        Assert.Empty(game.Http.Requests);
        // The start and both visits find no endpoint, yet `Assert.Single` allows the message just
        // once in the run.
        Assert.Single(game.LogLines.Messages(LogLevel.Info), l => l.StartsWith("no cross-promotion endpoint is set", StringComparison.Ordinal));
        Assert.False(Panel.SceneObject.ActiveSelf);
        Assert.Null(Sdk.cpApps);
    }

    /// <summary>
    /// In the first row the variable beats the setting and keeps its own path. In the second a
    /// blank variable counts as unset, and the setting's bare address gets the default path. In the
    /// third a `file:` variable is refused without falling back to the usable setting. In the last
    /// a setting that already carries a query is refused.
    /// </summary>
    [Theory]
    [InlineData("http://10.0.0.7:8080/promo", null, "http://10.0.0.7:8080/promo?pkg=com.qv.zint.tuyulbike&plt=1")]
    [InlineData("   ", "https://ads.example.com", "https://ads.example.com/crosspromotion/serve_ads_video.php?pkg=com.qv.zint.tuyulbike&plt=1")]
    [InlineData("file:///tmp/list.json", null, null)]
    [InlineData(null, "https://ads.example.com/x?already=1", null)]
    public void The_environment_wins_over_the_setting_and_only_a_web_endpoint_is_asked(string? variable, string? setting, string? requested)
    {
        using var game = new GameHarness(
            storage: Storage(endpoint: setting ?? "http://127.0.0.1:9/from-settings"),
            services: s => s with { ReadEnvironment = name => name == ServiceSettings.CROSSPROMO_URL_VARIABLE ? variable : null });
        game.Step();

        // `SingleOrDefault` throws on two or more requests, so this also proves that a single step
        // of the game asks at most once.
        Assert.Equal(requested, game.Http.Requests.SingleOrDefault()?.Address);
        Assert.Equal(HttpLimits.Default, requested == null ? HttpLimits.Default : game.Http.LastLimits);
    }

    /// <summary>
    /// The first text is sound JSON with a number where the title belongs, the second is cut off.
    /// Both must end as a warning, with no list and no error.
    /// </summary>
    [Theory]
    [InlineData("{\"apps\":[" + "{\"Title\":1}" + "]}")]
    [InlineData("{\"apps\":")]
    public void An_unreadable_cache_is_ignored_with_a_warning(string cached)
    {
        using var game = BootToMenu(Storage(cached: cached));

        Assert.Null(Sdk.cpApps);
        Assert.False(Panel.SceneObject.ActiveSelf);
        Assert.Contains(game.LogLines.Messages(LogLevel.Warning), l => l.Contains("cached cross-promotion list is unreadable", StringComparison.Ordinal));
        Assert.Empty(game.Errors);
    }
}
