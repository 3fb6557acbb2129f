/*
 * Checks the stored player profile, the highest-stage record, and that the gold counter changes
 * before the save. The profile is JSON text under "_data" and the record an integer under
 * "_maxlevel", both in a settings store over a MemorySettingsBackend, whose text and write count
 * stand for the disk. A restart is played by disposing one harness and building another on the
 * same backend; old or damaged data is seeded and flushed there before the harness is built.
 * Assigning a field of userData only changes memory, while the UI's own setters also save.
 */
using System.Reflection;
using System.Text.Json.Nodes;

namespace GameTests;

public class ProfileTests
{
    [Fact]
    public void A_new_profile_has_the_starting_economy_and_is_not_stored_until_saved()
    {
        using var game = new GameHarness();
        var ui = game.UI;

        Assert.Equal((1000, 1, 1, 1, 1), (ui.Gold, ui.LevelPower, ui.LevelDistance, ui.LevelExtraCoin, ui.Level));
        Assert.Equal((1500, 1500, 1500), (ui.PricePower, ui.PriceDistance, ui.PriceExtraCoin));
        Assert.Equal((5.0f, 5.0f), (ui.Power, ui.Distance));
        // 1100 is 1000 for stage 1 plus the extra coin of 100 at level 1.
        Assert.Equal((100, 1100), (ui.ExtraCoin, ui.WinningGold));
        Assert.True(ui.userData.sound && ui.userData.vibrate);
        // The values above come from defaults in memory: reading a missing profile writes nothing.
        Assert.False(game.Runtime.Settings.HasKey("_data"));
    }

    [Fact]
    public void A_new_profile_affords_nothing_until_it_wins_stage_one()
    {
        using var game = new GameHarness();
        var ui = game.UI;
        Assert.True(ui.Gold < ui.PricePower && ui.Gold < ui.PriceDistance && ui.Gold < ui.PriceExtraCoin);

        ui.Gold += ui.WinningGold;
        // The price is paid before the level goes up, since level 2 raises it from 1500 to 3000.
        // The gold runs 1000 + 1100 - 1500 = 600.
        ui.Gold -= ui.PricePower;
        ui.LevelPower += 1;

        Assert.Equal((2, 3000, 10.0f, 600), (ui.LevelPower, ui.PricePower, ui.Power, ui.Gold));
    }

    /// <summary>
    /// The first row is 10 × 1000 + 3 × 100 = 10300. Stage 51 shows that the sum keeps growing past
    /// fifty, where the stage record stops.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 10300)]
    [InlineData(1, 1, 1100)]
    [InlineData(51, 20, 53000)]
    public void Winning_gold_is_a_thousand_per_stage_plus_the_extra_coin(int stage, int extraCoinLevel, int expected)
    {
        using var game = new GameHarness();
        game.UI.userData.level = stage;
        game.UI.userData.levelExtraCoin = extraCoinLevel;

        Assert.Equal(expected, game.UI.WinningGold);
    }

    [Fact]
    public void Save_and_load_give_back_all_eleven_values_including_changed_constants()
    {
        using var game = new GameHarness();
        // The values are unlike a new profile's, such as gold -7 against 1000, so a field lost on
        // the way would come back as its default and show.
        var saved = new UserData
        {
            gold = -7, extraCoin = 250, power = 2.5f, distance = 0.1f, baseUpgrade = 999,
            levelExtraCoin = 4, levelPower = 9, levelDistance = 12, level = 61, sound = false, vibrate = false,
        };
        saved.Save();

        var loaded = UserData.Load();

        Assert.Equal(JsonRecords.ToJson(saved), JsonRecords.ToJson(loaded));
        // Checked as a number too, because the two JSON texts would also match if both had been
        // rounded alike.
        Assert.Equal(0.1f, loaded.distance);
    }

    [Fact]
    public void The_stored_form_is_one_object_with_the_fields_in_declared_order()
    {
        using var game = new GameHarness();
        new UserData().Save();

        var json = JsonNode.Parse(game.Runtime.Settings.GetString("_data"))!.AsObject();

        // Compares the sequence, so a reordered, renamed or additional key fails as well as a
        // missing one.
        Assert.Equal(
            ["gold", "extraCoin", "power", "distance", "baseUpgrade", "levelExtraCoin", "levelPower", "levelDistance", "level", "sound", "vibrate"],
            json.Select(p => p.Key));
        Assert.Equal(5.0, json["power"]!.GetValue<double>());
        Assert.True(json["sound"]!.GetValue<bool>());
    }

    [Fact]
    public void Every_profile_setter_saves_and_flushes_at_once()
    {
        using var game = new GameHarness();
        var ui = game.UI;
        var setters = new (string Field, Action Set)[]
        {
            ("level", () => ui.Level = 2),
            ("gold", () => ui.Gold = 5),
            ("levelPower", () => ui.LevelPower = 3),
            ("levelDistance", () => ui.LevelDistance = 4),
            ("levelExtraCoin", () => ui.LevelExtraCoin = 5),
        };
        foreach (var (field, set) in setters)
        {
            int writes = game.Storage.Writes;
            set();
            // Exactly one write: none would leave the value only in memory, and two would give a
            // kill a moment between them.
            Assert.Equal(writes + 1, game.Storage.Writes);
            Assert.Contains($"\\u0022{field}\\u0022", game.Storage.Text!);
        }
        // Reads the written text through a separate store, so the values come from the backend and
        // not from the running game's memory. The last write must hold the results of all five
        // setters.
        var stored = JsonNode.Parse(new SettingsStore(new MemorySettingsBackend { Text = game.Storage.Text }).GetString("_data"))!;
        Assert.Equal((2, 5, 3, 4, 5), (
            stored["level"]!.GetValue<int>(), stored["gold"]!.GetValue<int>(), stored["levelPower"]!.GetValue<int>(),
            stored["levelDistance"]!.GetValue<int>(), stored["levelExtraCoin"]!.GetValue<int>()));
    }

    [Fact]
    public void The_profile_survives_a_restart()
    {
        var storage = new MemorySettingsBackend();
        using (var first = new GameHarness(storage: storage))
        {
            first.UI.Gold = 4321;
            first.UI.Level = 7;
        }
        using var second = new GameHarness(storage: storage);

        Assert.Equal((4321, 7), (second.UI.Gold, second.UI.Level));
    }

    /// <summary>
    /// In the first row only power is unreadable, so it falls back to 5 while gold 2500, level 9
    /// and sound off are kept. The other rows are cut short, not JSON, or not an object, and give a
    /// whole new profile, even where a gold value could be made out.
    /// </summary>
    [Theory]
    [InlineData("{\"gold\": 2500, \"level\": 9, \"power\": \"oops\", \"sound\": false}", 2500, 9, 5.0f, false)]
    [InlineData("{\"gold\": 2500, \"level\": 9", 1000, 1, 5.0f, true)]
    [InlineData("not a profile", 1000, 1, 5.0f, true)]
    [InlineData("[1, 2]", 1000, 1, 5.0f, true)]
    public void A_damaged_profile_keeps_what_still_reads_and_sets_the_original_aside(
        string stored, int gold, int level, float power, bool sound)
    {
        var storage = new MemorySettingsBackend();
        var seed = new SettingsStore(storage);
        seed.SetString("_data", stored);
        // Without the flush the seeded text would stay in this store and not reach the backend the
        // harness reads.
        seed.Flush();

        using var game = new GameHarness(storage: storage);

        Assert.Equal((gold, level, power, sound), (game.UI.Gold, game.UI.Level, game.UI.Power, game.UI.userData.sound));
        Assert.Equal(stored, game.Runtime.Settings.GetString("_data.unreadable"));
        Assert.Single(game.Errors, e => e.StartsWith("The stored profile is damaged"));
    }

    [Fact]
    public void A_profile_read_field_by_field_keeps_every_field_of_the_record()
    {
        using var game = new GameHarness();
        // Reflection takes in fields added later, so one that the field-by-field read forgets
        // fails here.
        var fields = typeof(UserData).GetFields(BindingFlags.Public | BindingFlags.Instance);
        var fresh = new UserData();
        var stored = new UserData();
        foreach (var field in fields)
        {
            // Moves each value off its default, for example 1000 to 1003, 5 to 10.5 and true to
            // false. A field of another type throws, so it needs its own arm here.
            field.SetValue(stored, field.GetValue(fresh) switch
            {
                int n => n + 3,
                float x => x * 2f + 0.5f,
                bool b => !b,
                var other => throw new NotSupportedException($"no changed value for {field.Name} = {other}"),
            });
        }
        // A whole number beyond 32 bits: the record conversion refuses the text, the field-by-field read saturates it.
        var json = JsonNode.Parse(JsonRecords.ToJson(stored))!.AsObject();
        var big = fields.First(f => f.FieldType == typeof(int));
        json[big.Name] = 1e12;
        big.SetValue(stored, int.MaxValue);
        game.Runtime.Settings.SetString("_data", json.ToJsonString());

        var loaded = UserData.Load();

        Assert.Equal(JsonRecords.ToJson(stored), JsonRecords.ToJson(loaded));
        // An oversized number is still a readable one, so it is not reported as damage.
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Missing_keys_keep_their_new_profile_values()
    {
        var storage = new MemorySettingsBackend();
        var seed = new SettingsStore(storage);
        seed.SetString("_data", "{\"gold\": 42}");
        seed.Flush();

        using var game = new GameHarness(storage: storage);

        Assert.Equal((42, 1500, 1, 100), (game.UI.Gold, game.UI.PricePower, game.UI.Level, game.UI.ExtraCoin));
        // A profile with missing keys is incomplete, not damaged, so nothing is reported.
        Assert.Empty(game.Errors);
    }
}

public class HighestStageRecordTests
{
    /// <summary>What entering the win state does to the record: the stage goes up, then the record follows.</summary>
    private static int Win(UIManager ui)
    {
        // The stage must rise first, because SetMaxLevel works from the new value: from 49, the
        // record is set for stage 50.
        ui.Level = ui.Level + 1;
        return ui.SetMaxLevel();
    }

    [Fact]
    public void The_record_follows_the_stage_to_fifty_then_freezes_and_is_stored()
    {
        using var game = new GameHarness();
        game.UI.userData.level = 49;

        Assert.Equal(50, Win(game.UI));
        // At stage 50 the record is held in memory only. The key appears with the next win, when
        // stage 51 passes the limit and the record stays at 50.
        Assert.False(game.Runtime.Settings.HasKey("_maxlevel"));

        Assert.Equal(50, Win(game.UI));
        Assert.Equal(50, game.Runtime.Settings.GetInt("_maxlevel"));

        Assert.Equal(50, Win(game.UI));
        Assert.Equal((52, 50), (game.UI.Level, game.Runtime.Settings.GetInt("_maxlevel")));
    }

    [Fact]
    public void A_restart_between_the_last_tracked_win_and_the_freeze_stores_the_restored_value()
    {
        var storage = new MemorySettingsBackend();
        using (var first = new GameHarness(storage: storage))
        {
            first.UI.userData.level = 49;
            Win(first.UI);
        }
        using var second = new GameHarness(storage: storage);
        // The win at stage 50 stored no record, so the restart falls back to 1. The next win
        // reaches 51 and freezes that 1.
        Assert.Equal((50, 1), (second.UI.Level, second.UI.strLevel));

        Assert.Equal(1, Win(second.UI));
        Assert.Equal(1, second.Runtime.Settings.GetInt("_maxlevel"));
    }

    [Fact]
    public void A_stored_record_above_fifty_is_frozen_from_the_start()
    {
        var storage = new MemorySettingsBackend();
        var seed = new SettingsStore(storage);
        seed.SetInt("_maxlevel", 77);
        seed.Flush();

        using var game = new GameHarness(storage: storage);
        Assert.Equal(77, game.UI.strLevel);

        // The new profile goes from stage 1 to 2 here, and the stored 77 is not pulled down to it.
        Assert.Equal(77, Win(game.UI));
        Assert.Equal(77, game.Runtime.Settings.GetInt("_maxlevel"));
    }

    [Fact]
    public void A_profile_above_fifty_with_no_record_records_one_and_stores_it_at_its_first_win()
    {
        var storage = new MemorySettingsBackend();
        var seed = new SettingsStore(storage);
        seed.SetString("_data", JsonRecords.ToJson(new UserData { level = 60 }));
        seed.Flush();

        using var game = new GameHarness(storage: storage);
        Assert.Equal(1, game.UI.strLevel);

        // Stage 61 is already past the limit, so the starting value 1 is stored, not the stage.
        Assert.Equal(1, Win(game.UI));
        Assert.Equal(1, game.Runtime.Settings.GetInt("_maxlevel"));
    }

    [Fact]
    public void The_record_reaches_disk_with_the_next_profile_save_not_by_itself()
    {
        using var game = new GameHarness();
        game.UI.userData.level = 51;
        int writes = game.Storage.Writes;

        game.UI.SetMaxLevel();
        Assert.Equal(1, game.Runtime.Settings.GetInt("_maxlevel"));
        Assert.Equal(writes, game.Storage.Writes);
        // The text is null while nothing has been written, hence the empty fallback.
        Assert.DoesNotContain("_maxlevel", game.Storage.Text ?? "");

        // Any profile save flushes the whole settings store, and so carries the waiting record
        // with it.
        game.UI.Gold = 1;
        Assert.Contains("_maxlevel", game.Storage.Text!);
    }
}

public class CoinCounterTests
{
    [Fact]
    public void Setting_gold_shows_it_on_the_counter_before_the_profile_is_saved()
    {
        using var game = new GameHarness();
        var counter = new SceneObject("CoinHolder").AddComponent<Currency>();
        counter.coinText = counter.SceneObject.AddComponent<Text>();
        game.UI.uiCoin = counter;
        string? shownAtSave = null;
        // Takes the label's text at the moment of the write. It stays null if no write happens, so
        // the last check also proves that the gold was saved.
        game.Storage.BeforeWrite = () => shownAtSave = counter.coinText.Value;

        game.UI.Gold = 2100;

        Assert.Equal("2100", counter.coinText.Value);
        Assert.Equal("2100", shownAtSave);
    }
}
