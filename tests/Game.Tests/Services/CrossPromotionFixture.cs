using System.Diagnostics;
using GameTests.Run;

namespace GameTests.Services;

/// <summary>Boots the game with a cross-promotion endpoint and a cached list set in its stored settings.</summary>
internal static class CrossPromotionFixture
{
    public const string ENDPOINT = "http://127.0.0.1:9/";

    public static SDKController Sdk => SDKController.Instance;

    /// <summary>Settings as a player's settings.json would hold them.</summary>
    public static MemorySettingsBackend Storage(string? endpoint = ENDPOINT, string? cached = null, double? timeout = null, long? maxBytes = null)
    {
        var storage = new MemorySettingsBackend();
        var settings = new SettingsStore(storage);
        if (endpoint != null)
        {
            settings.SetString(ServiceSettings.CROSSPROMO_URL_KEY, endpoint);
        }
        if (cached != null)
        {
            settings.SetString(SDKController.CPVIDEO_KEY, cached);
        }
        if (timeout is double t)
        {
            settings.SetString(ServiceSettings.CROSSPROMO_TIMEOUT_KEY, t.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (maxBytes is long b)
        {
            settings.SetFloat(ServiceSettings.CROSSPROMO_MAX_BYTES_KEY, b);
        }
        settings.Flush();
        return storage;
    }

    /// <summary>An app as the endpoint sends it.</summary>
    public static string App(string title, string url = "https://example.com/", string video = "http://127.0.0.1:9/videos/a.y4m") =>
        $$"""{"Platform":1,"Package":"com.qv.zint.{{title.ToLowerInvariant().Replace(" ", "")}}","Title":"{{title}}","Description":"A game","URL":"{{url}}","VideoURL":"{{video}}"}""";

    public static string Wrapped(params string[] apps) => "{\"apps\":[" + string.Join(",", apps) + "]}";

    /// <summary>Boots to the main menu; with <paramref name="realHttp"/> the requests go out over loopback.</summary>
    public static GameHarness BootToMenu(MemorySettingsBackend storage, bool realHttp = false)
    {
        if (!realHttp)
        {
            return RunFixture.BootToMenu(storage);
        }
        var game = new GameHarness(storage: storage, beforeBuild: _ => ((FakeHttp)Platform.Services.Http).PassTo = new DesktopHttp()).BootToMenu();
        try
        {
            Assert.True(game.RunUntil(() => game.UI.UIRaycast is { ActiveSelf: false }, 20f));
        }
        catch
        {
            game.Dispose();
            throw;
        }
        return game;
    }

    /// <summary>Leaves the main menu for the quit dialog and comes back: one more visit.</summary>
    public static void VisitAgain(GameHarness game)
    {
        game.PressBack();
        Assert.True(game.RunUntil(() => game.UI.currState == UIManager.UISTATE.LEAVE && game.UI.UIRaycast is { ActiveSelf: false }, 10f));
        Assert.False(Sdk.cpVideo!.SceneObject.ActiveSelf);
        Assert.False(Sdk.cpVideo.videoPlayer!.IsPlaying);
        game.PressBack();
        Assert.True(game.RunUntil(() => game.UI.currState == UIManager.UISTATE.MAINMENU && game.UI.UIRaycast is { ActiveSelf: false }, 10f));
    }

    /// <summary>Steps frames until every request made so far has ended (they run on other threads, in real time).</summary>
    public static void FinishRequests(GameHarness game, double realSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (game.Http.Requests.Any(r => !r.IsDone))
        {
            Assert.True(clock.Elapsed.TotalSeconds < realSeconds, "a request did not end in time");
            game.Step();
            Thread.Sleep(1);
        }
        // The routines look at their requests on the next frame.
        game.Step(2);
    }

    /// <summary>A catalogue file with these apps for the game's own package.</summary>
    public static string CatalogueFile(params string[] apps)
    {
        string path = Path.Combine(Path.GetTempPath(), "tuyul-catalogue-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "{\"apps\":[" + string.Join(",", apps) + "]}");
        return path;
    }
}
