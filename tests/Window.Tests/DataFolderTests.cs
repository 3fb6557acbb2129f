/*
 * Checks what the executable does with a data folder that another copy is using, that a killed
 * copy left behind, or that holds an older settings layout. Each test seeds settings.json through
 * WriteSettings, runs real processes on the folder and reads the files back, the profile through
 * StoredProfile. In the first test one copy stays alive while a headless and a windowed start are
 * refused; it is then killed and a fourth start must succeed.
 */
using System.Text.Json.Nodes;

namespace WindowTests;

/// <summary>Two real processes on one data folder, and what a start finds in the folder.</summary>
public sealed class DataFolderTests
{
    private const string Profile = """{"gold":4300,"extraCoin":100,"power":5,"distance":5,"baseUpgrade":1500,"levelExtraCoin":1,"levelPower":2,"levelDistance":2,"level":4,"sound":true,"vibrate":true}""";

    private static void WriteSettings(TempFolder folder, JsonObject extra)
    {
        // The profile is JSON text held as a string inside the settings JSON, so reading it back
        // takes two parses.
        extra["_data"] = new JsonObject { ["type"] = "string", ["value"] = Profile };
        // Written on a single line on purpose: OnMenu takes a line break in this file as the sign
        // that the game has saved it again.
        File.WriteAllText(folder["settings.json"], extra.ToJsonString());
    }

    private static JsonNode StoredProfile(TempFolder folder)
    {
        var settings = JsonNode.Parse(File.ReadAllText(folder["settings.json"]))!;
        return JsonNode.Parse(settings["_data"]!["value"]!.GetValue<string>())!;
    }

    [Fact]
    public void A_second_copy_on_a_folder_in_use_is_refused_and_changes_nothing_and_a_killed_copy_never_blocks_the_next()
    {
        using var folder = new TempFolder();
        WriteSettings(folder, []);
        // The frame count is far beyond what the test waits for, so this copy runs until it is
        // killed.
        using var first = DesktopProcess.Start("--headless", "--data-dir", folder.Path, "--frames", "1000000000");
        try
        {
            // Wait until the first copy sits on its main menu, its boot's save done (it writes the file indented).
            var deadline = DateTime.UtcNow + DesktopProcess.Timeout;
            while (!OnMenu(folder) && DateTime.UtcNow < deadline && !first.HasExited)
            {
                Thread.Sleep(50);
            }
            Assert.True(OnMenu(folder), "the first copy reached its main menu");
            // Taken only after the first copy's boot save; an earlier snapshot would blame that
            // save on the refused copies.
            string settingsBefore = File.ReadAllText(folder["settings.json"]);

            // --stage would rewrite the profile if this copy ran at all.
            var second = DesktopProcess.Run("--headless", "--data-dir", folder.Path, "--stage", "1", "--frames", "5");

            Assert.Equal(2, second.ExitCode);
            Assert.StartsWith("tuyul: another copy of the game is using the data folder", second.Errors.Trim());
            Assert.Equal(settingsBefore, File.ReadAllText(folder["settings.json"]));
            // Only the first copy may have logged its data folder; a second such line would mean
            // that the refused copy wrote to the shared log.
            Assert.Single(File.ReadAllLines(folder["tuyul.log"]), l => l.Contains("data in ", StringComparison.Ordinal));

            // In the window the refusal is the message screen (its text on the dark purple), with the same exit code.
            DesktopProcess.RequireDisplay();
            using var shots = new TempFolder();
            var window = DesktopProcess.Run("--data-dir", folder.Path, "--screenshot", shots["refused.png"], "--frames", "10");
            Assert.True(window.ExitCode == 2, window.ToString());
            var png = Png.Load(shots["refused.png"]);
            var corner = png[5, 5];
            Assert.True(corner.R < 90 && corner.G < 50 && corner.B > 70 && corner.B < 140, $"the message screen's purple expected at the top, found {corner}");
            Assert.True(png.DistinctColours() > 50, $"only {png.DistinctColours()} colours: no text on the message screen");
            Assert.Equal(settingsBefore, File.ReadAllText(folder["settings.json"]));
        }
        finally
        {
            // As a crash or kill -9 ends it: no chance to let go of anything.
            first.Kill();
        }

        var next = DesktopProcess.Run("--headless", "--data-dir", folder.Path, "--frames", "5");

        Assert.Equal(0, next.ExitCode);
        var profile = StoredProfile(folder);
        // These are the seeded values, so the profile was loaded and not replaced by a new one.
        Assert.Equal((4, 4300, 2, 2), ((int)profile["level"]!, (int)profile["gold"]!, (int)profile["levelPower"]!, (int)profile["levelDistance"]!));
    }

    private static bool OnMenu(TempFolder folder)
    {
        try
        {
            // Both signs are needed: the menu's log line alone does not show that the settings
            // have been written.
            return File.Exists(folder["tuyul.log"]) && File.ReadAllText(folder["tuyul.log"]).Contains("setState - MAINMENU", StringComparison.Ordinal)
                && File.ReadAllText(folder["settings.json"]).Contains('\n', StringComparison.Ordinal);
        }
        catch (IOException)
        {
            // The game may be writing the file, or may not have created it yet; the caller's loop
            // simply asks again.
            return false;
        }
    }

    [Fact]
    public void A_cross_promotion_list_kept_in_the_settings_by_an_older_build_moves_to_its_own_file()
    {
        using var folder = new TempFolder();
        const string list = """{"apps":[{"title":"Kancil Run","url":"","video":"http://127.0.0.1:9/videos/a.y4m"}]}""";
        WriteSettings(folder, new JsonObject { ["cpvideo"] = new JsonObject { ["type"] = "string", ["value"] = list } });

        var run = DesktopProcess.Run("--headless", "--data-dir", folder.Path, "--frames", "120");

        Assert.Equal(0, run.ExitCode);
        // The text must arrive unchanged, character for character.
        Assert.Equal(list, File.ReadAllText(folder[Path.Combine("cache", "cpvideo.json")]));
        var settings = JsonNode.Parse(File.ReadAllText(folder["settings.json"]))!.AsObject();
        Assert.False(settings.ContainsKey("cpvideo"));
        // The move must take out its own key and leave the profile beside it alone.
        Assert.Equal(4300, (int)StoredProfile(folder)["gold"]!);
    }
}
