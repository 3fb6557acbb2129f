/*
 * Makes the in-memory storage fail as a full disk does through a whole run and its claim, then
 * lets it work again. While it fails, the notice must show and the stored text must stay as it
 * was; the first save afterwards must hold everything gained meanwhile.
 */
using GameTests.Run;

namespace GameTests;

/// <summary>A disk that fills during play: the player is told, and nothing saved before is lost.</summary>
public class SaveFaultTests
{
    [Fact]
    public void A_full_disk_during_play_shows_the_notice_until_a_save_succeeds_and_loses_nothing_saved_before()
    {
        var storage = new MemorySettingsBackend();
        using var game = RunFixture.BootToMenu(storage);
        var ui = game.UI;
        // Set while the storage still works, so the text kept in before already holds this gold.
        ui.Gold = 4300;
        var notice = game.Find<SaveNotice>()!;
        game.Step();
        Assert.False(notice.IsShowing);
        string before = storage.Text!;

        storage.FailWith = new IOException("No space left on device", 28);
        Assert.True(RunFixture.PlayToCrash(game));
        Assert.True(game.RunUntil(() => ui.currState is UIManager.UISTATE.WIN or UIManager.UISTATE.LOSE, 60f));
        game.Step(30);
        // Either result leads back to the menu, so both are handled.
        if (ui.currState == UIManager.UISTATE.WIN)
        {
            ui.WinScreen!.Claim();
        }
        else
        {
            ui.uiLose!.Restart();
        }
        Assert.True(game.RunUntil(() => ui.currState == UIManager.UISTATE.MAINMENU, 60f));

        Assert.True(notice.IsShowing);
        Assert.Equal("Progress can't be saved: disk full", notice.message!.Value);
        Assert.Equal(before, storage.Text);
        // Read through a new store, so the value comes from the stored text and not from what the
        // running game holds in memory.
        Assert.Equal(4300, JsonRecords.FromJson<UserData>(new SettingsStore(new MemorySettingsBackend { Text = storage.Text }).GetString("_data")).gold);
        // One logged error for the whole outage, however many saves fail during it.
        Assert.Single(game.Errors, e => e.Contains("disk full", StringComparison.Ordinal));
        Assert.Equal(0, game.Runtime.ExceptionCount);

        // Room again: the next save keeps everything gained meanwhile, and the notice goes.
        storage.FailWith = null;
        ui.userData.Save();
        game.Step();

        Assert.False(notice.IsShowing);
        var stored = JsonRecords.FromJson<UserData>(new SettingsStore(new MemorySettingsBackend { Text = storage.Text }).GetString("_data"));
        Assert.Equal(JsonRecords.ToJson(ui.userData), JsonRecords.ToJson(stored));
        Assert.True(stored.gold > 4300);
    }
}
