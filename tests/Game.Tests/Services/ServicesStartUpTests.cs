/*
 * Exercises the game's outside services through a running game: attribution, the social SDK and
 * log-in, opening web addresses and sharing a picture. Tests create a game with GameHarness or
 * RunFixture, act on SDKController or on a service directly, then compare recorded calls, log
 * lines or stored data. Recording doubles stand in for the services unless a test swaps in a
 * desktop version through the services option. SDKController and GameManager are reached through
 * static instances, so the game must be created before they are read, and it is disposed when its
 * test ends.
 */
using System.Diagnostics;
using GameTests.Run;

namespace GameTests.Services;

/// <summary>The services bootstrap's start-up, the social log-in, the system opener and the share plug-in.</summary>
public class ServicesStartUpTests
{
    /// <summary>
    /// Reads the instance anew at each use, so it follows the game the current test created;
    /// caching it in a field could keep hold of an earlier test's controller.
    /// </summary>
    private static SDKController Sdk => SDKController.Instance;

    [Fact]
    public void Start_up_hands_over_the_adverts_and_starts_the_services_in_order_with_the_key_from_the_settings()
    {
        var storage = CrossPromotionFixture.Storage(endpoint: null);
        var settings = new SettingsStore(storage);
        // The key has to be in storage before the boot, because the services start during it.
        settings.SetString(ServiceSettings.ATTRIBUTION_KEY_KEY, "key-from-settings");
        settings.Flush();
        using var game = RunFixture.BootToMenu(storage);

        Assert.Same(Sdk.adsManager, GameManager.Instance!.adsManager);
        // Assert.Same also passes when both sides are null, so this check is what proves an
        // adverts manager exists.
        Assert.NotNull(Sdk.adsManager);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.True(Sdk.SceneObject.KeepOnSceneLoad);
        Assert.True(game.Analytics.Initialized);
        // Comparing the whole list pins the order as well as the values: key, debug flag and app
        // id are set before Start, and an extra call fails too.
        Assert.Equal(
            ["SetDevKey key-from-settings", "SetIsDebug True", "SetAppId " + ServiceIds.PACKAGE_ANDROID, "Start key-from-settings " + SDKController.ATTRIBUTION_CALLBACK_OBJECT],
            game.Attribution.Calls);
    }

    [Fact]
    public void Without_a_setting_the_scenes_key_is_used_and_the_desktop_attribution_never_logs_it()
    {
        var attribution = new DesktopAttribution();
        using var game = new GameHarness(services: s => s with { Attribution = attribution });

        Assert.True(attribution.Started);
        Assert.Contains(game.LogLines.Messages(LogLevel.Info), l => l.StartsWith("attribution started for " + ServiceIds.PACKAGE_ANDROID, StringComparison.Ordinal));
        // Searches lines of every level, not just Info, so the key may not turn up in a warning or
        // an error either.
        Assert.DoesNotContain(game.LogLines.Lines, l => l.Message.Contains(ServiceIds.ATTRIBUTION_DEFAULT_KEY, StringComparison.Ordinal));
    }

    [Fact]
    public void The_social_sdk_is_initialised_and_activated_and_its_screens_stop_game_time_while_they_cover_the_game()
    {
        using var game = RunFixture.BootToMenu();
        var sdk = game.SocialSdk;
        Assert.NotNull(sdk.InitComplete);
        Assert.Equal(0, sdk.Activations);

        // The test plays the SDK's part by calling the callback the game handed over. With
        // IsInitialized still unset it must log a failure and not activate; the second call, with
        // the flag set, brings the count to 1.
        sdk.InitComplete!();
        Assert.Contains("Failed to initialise the social SDK", game.LogLines.Messages(LogLevel.Info));
        sdk.IsInitialized = true;
        sdk.InitComplete();
        Assert.Equal(1, sdk.Activations);

        // The argument says whether the game is visible: false stops the time scale at 0, true
        // brings it back to 1.
        sdk.HideGame!(false);
        Assert.Equal(0f, Time.TimeScale);
        sdk.HideGame(true);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Columns are: log-in succeeds, achievements already held, report succeeds, expected log
    /// lines. The second row shows that finding no achievements is logged as an error yet does not
    /// stop the report.
    /// </summary>
    public static TheoryData<bool, int, bool, string[]> LogIns => new()
    {
        { false, 0, true, ["Failed to authenticate"] },
        { true, 0, true, ["Authenticated, checking achievements", "Error: no achievements found", "Successfully reported achievement progress"] },
        { true, 2, false, ["Authenticated, checking achievements", "Got 2 achievements", "Failed to report achievement"] },
    };

    [Theory]
    [MemberData(nameof(LogIns))]
    public void The_social_log_in_reports_the_achievement_and_logs_each_step(bool authenticates, int achievements, bool reportSucceeds, string[] lines)
    {
        using var game = RunFixture.BootToMenu();
        game.Social.AuthenticateSucceeds = authenticates;
        game.Social.ReportSucceeds = reportSucceeds;
        game.Social.Achievements.AddRange(Enumerable.Range(0, achievements).Select(i => new Achievement("A" + i, 10)));
        // Drops the boot's own messages, since the log is compared as a complete list below.
        game.LogLines.Clear();

        Sdk.LoginSocial();

        Assert.Equal(lines, game.LogLines.Messages(LogLevel.Info).ToArray());
        // The report is recorded even when it is set to fail, so a successful log-in expects one
        // entry in both cases.
        Assert.Equal(authenticates ? ["Achievement01 100"] : Array.Empty<string>(), game.Social.Reports);

        // Once authenticated, logging in again does nothing; after a failure it tries again.
        Sdk.LoginSocial();
        Assert.Equal(authenticates ? 1 : 2, game.Social.AuthenticateCalls);
    }

    [Fact]
    public void The_desktop_social_platform_keeps_the_achievement_in_the_stored_settings()
    {
        using var game = RunFixture.BootToMenu(services: s => s with { Social = new DesktopSocialPlatform() });

        Sdk.LoginSocial();
        // Runs the authenticated step a second time. The first pass stored the achievement, so
        // this one can find it and log a count of 1.
        Sdk.ProcessAuthentication(true);

        Assert.Contains("Successfully reported achievement progress", game.LogLines.Messages(LogLevel.Info));
        Assert.Contains("Got 1 achievements", game.LogLines.Messages(LogLevel.Info));
        Assert.Equal("{\"Achievement01\":100}", game.Runtime.Settings.GetString(DesktopSocialPlatform.ACHIEVEMENTS_KEY));
    }

    /// <summary>
    /// A null second value means the address must be refused. In the second row the spaces become
    /// %20, so the text after the semicolon stays part of the one address.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.qv.zint.kancilrun", "https://play.google.com/store/apps/details?id=com.qv.zint.kancilrun")]
    [InlineData("http://example.com/a b;rm -rf ~", "http://example.com/a%20b;rm%20-rf%20~")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("--help", null)]
    [InlineData("ftp://example.com/x", null)]
    [InlineData("market://details?id=x", null)]
    [InlineData("", null)]
    public void The_desktop_opener_hands_on_only_http_and_https_addresses_as_one_argument(string address, string? handedOn)
    {
        using var game = new GameHarness(boot: false);
        var started = new List<ProcessStartInfo>();
        // The opener gets the list's Add in place of a real launch, so the test can inspect the
        // start information without opening a browser.
        var opener = new DesktopUrlOpener(started.Add);

        bool opened = opener.Open(address);

        Assert.Equal(handedOn != null, opened);
        if (handedOn == null)
        {
            Assert.Empty(started);
            Assert.Contains(game.LogLines.Messages(LogLevel.Warning), l => l.StartsWith("not opened", StringComparison.Ordinal));
            return;
        }
        var info = Assert.Single(started);
        Assert.Equal(DesktopUrlOpener.OPENER, info.FileName);
        Assert.False(info.UseShellExecute);
        // The address must travel as a single ArgumentList entry with no shell to split or
        // interpret it. Arguments stays empty because a process cannot be started with both filled
        // in.
        Assert.Equal([handedOn], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void Sharing_hands_the_built_in_512_pixel_jpeg_to_the_plug_in()
    {
        using var game = new GameHarness(boot: false);
        var share = new SocialMedia();
        share.Clicked();

        Assert.Equal(2, game.AndroidBridge.Calls.Count);
        // Init takes no arguments and must come before ShareMe.
        Assert.Equal((SocialMedia.PLUGIN_CLASS, "Init", 0), (game.AndroidBridge.Calls[0].Class, game.AndroidBridge.Calls[0].Method, game.AndroidBridge.Calls[0].Args.Length));
        var (_, method, args) = game.AndroidBridge.Calls[1];
        Assert.Equal("ShareMe", method);
        Assert.Equal([SharePicture.BASE64, ""], args);
        var jpeg = Convert.FromBase64String(SharePicture.BASE64);
        Assert.Equal((512, 512), JpegSize(jpeg));
        // FF D9 is the JPEG end marker; finding it in the last two bytes shows the picture is not
        // cut short.
        Assert.Equal((0xFF, 0xD9), (jpeg[^2], jpeg[^1]));
    }

    [Fact]
    public void The_desktop_plug_in_saves_each_shared_picture_under_its_own_name_in_the_data_folder()
    {
        // A fresh GUID keeps runs apart, so the file count below cannot include another run's
        // pictures.
        string data = Path.Combine(Path.GetTempPath(), "tuyul-share-" + Guid.NewGuid().ToString("N"));
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // Disposed on leaving the try block, before the finally block deletes the folder it
            // uses.
            using var runtime = new Runtime(new RuntimeOptions { DataDirectory = data, DevelopmentBuild = true });
            var plugIn = (DesktopZintSdk)new DesktopAndroidBridge().GetClass(SocialMedia.PLUGIN_CLASS);
            // The same picture goes in twice to show that the second file does not overwrite the
            // first. The third call is not Base64, so it must add a warning and no file.
            plugIn.CallStatic("ShareMe", SharePicture.BASE64, "");
            plugIn.CallStatic("ShareMe", SharePicture.BASE64, "");
            plugIn.CallStatic("ShareMe", "not base64!", "");

            var saved = Directory.GetFiles(Path.Combine(data, DesktopZintSdk.SHARES_FOLDER));
            Assert.Equal(2, saved.Length);
            Assert.All(saved, f => Assert.Equal(Convert.FromBase64String(SharePicture.BASE64), File.ReadAllBytes(f)));
            Assert.All(saved, f => Assert.EndsWith(".jpg", f, StringComparison.Ordinal));
            // Checked after the failed share, so LastSharedPath must still name a picture that was
            // saved.
            Assert.Contains("shared picture saved to " + plugIn.LastSharedPath, log.Messages(LogLevel.Info));
            Assert.Contains("picture not shared: it is not Base64 text", log.Messages(LogLevel.Warning));
        }
        finally
        {
            // The log is static, so a sink left behind would go on collecting lines from later
            // tests.
            Log.RemoveSink(log);
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>Width and height from a JPEG's baseline frame header.</summary>
    private static (int Width, int Height) JpegSize(byte[] jpeg)
    {
        Assert.Equal((0xFF, 0xD8), (jpeg[0], jpeg[1]));
        // The bound keeps i + 8, the last byte read for the width, inside the array.
        for (int i = 2; i + 9 < jpeg.Length;)
        {
            Assert.Equal(0xFF, jpeg[i]);
            int marker = jpeg[i + 1];
            int length = (jpeg[i + 2] << 8) | jpeg[i + 3];
            if (marker == 0xC0)
            {
                return ((jpeg[i + 7] << 8) | jpeg[i + 8], (jpeg[i + 5] << 8) | jpeg[i + 6]);
            }
            // The stored length counts its own two bytes but not the two marker bytes, hence the
            // extra 2.
            i += 2 + length;
        }
        throw new Xunit.Sdk.XunitException("no frame header");
    }
}
