/*
 * Compares saved settings byte for byte with JSON built independently, and measures that repeated
 * saves allocate nothing. The format tests put the same values into a SettingsStore and into a
 * list, and Reference turns that list into the expected text. The file tests save into a temporary
 * folder, break the folder or the file name, and read the result back through a new store. Record
 * is the sample object stored through SetRecord, with JsonRecords.ToJson giving the text it must
 * equal.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace EngineTests;

/// <summary>
/// A save writes the same bytes the settings file always had, and once warm it makes no garbage:
/// the game saves its profile during play, where a collection would stall a frame.
/// </summary>
public sealed class SettingsSaveTests
{
    /// <summary>
    /// Each string meets a different part of JSON escaping: quotes and backslashes, text outside
    /// ASCII, control characters, HTML characters, line separators and unpaired surrogates. The
    /// last is 3000 + 1 + 500 = 3501 characters long, with its first escape after a long plain run.
    /// </summary>
    private static readonly string[] TrickyStrings =
    [
        "",
        "say \"hi\" \\ back/slash",
        "ünïcödé, 日本語, emoji 😀",
        "\0\u0001\u001f\u007f\t\n\r\b\f",
        "<script>&'+`",
        "\u2028\u2029\uFEFF",
        "lone \ud800 and \udc00 halves",
        new string('x', 3000) + "\"" + new string('é', 500),
    ];

    /// <summary>
    /// int.MinValue gives the longest text an int can have, 11 characters with the sign.
    /// </summary>
    private static readonly int[] TrickyInts = [0, -1, 1, int.MinValue, int.MaxValue, 1234567890];

    /// <summary>
    /// Includes negative zero, the smallest and largest values, and the three kinds of value that
    /// JSON has no number for.
    /// </summary>
    private static readonly float[] TrickyFloats =
    [
        0f, -0f, 0.1f, 1f / 3f, -2.5e-7f, 123456789f, float.Epsilon, float.MaxValue, float.MinValue,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    ];

    /// <summary>Every kind of value under keys of every sort, plus the empty store.</summary>
    public static TheoryData<string> Stores => new() { "empty", "strings", "ints", "floats", "mixed keys", "records" };

    [Theory]
    [MemberData(nameof(Stores))]
    public void The_file_holds_exactly_the_bytes_a_json_object_of_the_values_gives(string name)
    {
        var saved = new MemorySettingsBackend();
        var store = new SettingsStore(saved);
        var expected = new List<(string Key, JsonNode Value, string Type)>();
        // Writes the value to the store and notes it for the reference, so the two can't drift
        // apart.
        void String(string key, string value)
        {
            store.SetString(key, value);
            expected.Add((key, JsonValue.Create(value), "string"));
        }
        // "empty" has no case on purpose: nothing is set, and the expected text is that of an
        // object without members, {}.
        switch (name)
        {
            case "strings":
                for (int i = 0; i < TrickyStrings.Length; i++)
                {
                    String($"s{i}", TrickyStrings[i]);
                }
                break;
            case "ints":
                for (int i = 0; i < TrickyInts.Length; i++)
                {
                    store.SetInt($"i{i}", TrickyInts[i]);
                    expected.Add(($"i{i}", JsonValue.Create(TrickyInts[i]), "int"));
                }
                break;
            case "floats":
                for (int i = 0; i < TrickyFloats.Length; i++)
                {
                    float f = TrickyFloats[i];
                    store.SetFloat($"f{i}", f);
                    // NaN and the infinities can't be JSON numbers, so they are expected as text
                    // in the invariant culture, such as "NaN", while the type beside them still
                    // says float.
                    expected.Add(($"f{i}", float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture)), "float"));
                }
                break;
            case "mixed keys":
                // Added out of order, because the file is sorted by ordinal value: the empty key
                // first, then B, Z, _data, a. A culture-aware sort would place _data and the
                // capitals differently.
                foreach (var key in new[] { "b", "a", "B", "_data", "", "é", "😀", "key \"quoted\"", "a\u0001", "ab", "Z" })
                {
                    String(key, key);
                }
                break;
            case "records":
                var record = new Record { text = string.Concat(TrickyStrings), ratio = float.NaN, big = float.NegativeInfinity };
                store.SetRecord("record", record);
                // A record is filed as a string holding its JSON, so its quotes are escaped a
                // second time in the file.
                expected.Add(("record", JsonValue.Create(JsonRecords.ToJson(record)), "string"));
                store.SetRecord("plain", new Record());
                expected.Add(("plain", JsonValue.Create(JsonRecords.ToJson(new Record())), "string"));
                break;
        }

        Assert.True(store.Flush());

        Assert.Equal(Reference(expected), saved.Text);
    }

    [Fact]
    public void A_stored_record_reads_back_as_its_json_text_and_a_string_over_it_replaces_it()
    {
        var saved = new MemorySettingsBackend();
        var store = new SettingsStore(saved);
        var record = new Record { text = "ünï \"q\"", count = -7 };
        store.SetRecord("r", record);
        Assert.Equal(JsonRecords.ToJson(record), store.GetString("r"));
        // Reading twice gives the same string object: the text is made once and kept until the
        // value changes.
        Assert.Same(store.GetString("r"), store.GetString("r"));

        // The same object is changed and stored again, now with a far longer text. The store has
        // to take its contents anew at each SetRecord, not recognise the reference and skip it.
        record.count = 12345;
        record.text = new string('y', 5000);
        store.SetRecord("r", record);
        Assert.Equal(JsonRecords.ToJson(record), store.GetString("r"));

        store.SetString("r", "plain");
        Assert.Equal("plain", store.GetString("r"));
        // A short record after one of more than 5000 characters: nothing of the longer text may be
        // left behind it.
        store.SetRecord("r", new Record());
        Assert.Equal(JsonRecords.ToJson(new Record()), store.GetString("r"));
        Assert.True(store.Flush());
        // Read through a new store, so this checks the saved text and not what the first store has
        // in memory.
        Assert.Equal(JsonRecords.ToJson(new Record()), new SettingsStore(new MemorySettingsBackend { Text = saved.Text }).GetString("r"));
    }

    /// <summary>A save of a changed record and a changed number, as the game's profile saves do, counted on this thread.</summary>
    [Fact]
    public void A_save_once_warm_allocates_nothing_into_memory_or_into_the_file()
    {
        using var folder = new TempFolder();
        var path = folder.File("data/settings.json");
        var memory = new MemorySettingsBackend();
        var inMemory = new SettingsStore(memory);
        var inFile = new SettingsStore(new FileSettingsBackend(path));
        var record = new Record();
        var bytes = new List<long>();
        foreach (var store in new[] { inMemory, inFile })
        {
            store.SetString("name", "ünïcödé");
            // NaN takes the path where a float is written as text, which must not allocate either.
            store.SetFloat("volume", float.NaN);
            for (int save = 0; save < 6; save++)
            {
                // A young collection first, so that another test thread's allocations cannot be counted here.
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
                long before = GC.GetAllocatedBytesForCurrentThread();
                // Both the record and the stage change in each round, so no save can be skipped as
                // unchanged. The count runs from 0 to 5000, so its text changes length too.
                record.count = save * 1000;
                store.SetRecord("_data", record);
                store.SetInt("stage", save);
                // The result is kept in a local and asserted after the measurement, so that the
                // assertion's own allocations aren't counted.
                bool saved = store.Flush();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(saved);
                // Rounds 0 and 1 are the warm-up, in which buffers may still grow. Rounds 2 to 5
                // are counted, four for each of the two stores, which gives the eight zeros below.
                if (save >= 2)
                {
                    bytes.Add(allocated);
                }
            }
        }

        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0], bytes);
        Assert.Equal(["settings.json"], Directory.GetFiles(folder.File("data")).Select(Path.GetFileName));
        var back = new SettingsStore(new FileSettingsBackend(path));
        // The last round left stage 5 and a count of 5000, and this is what a new store must find
        // in the file.
        Assert.Equal((JsonRecords.ToJson(record), 5, "ünïcödé"), (back.GetString("_data"), back.GetInt("stage"), back.GetString("name")));
        // Both stores were given the same values, so the file and the in-memory text must match
        // exactly.
        Assert.Equal(memory.Text, File.ReadAllText(path));
    }

    [Fact]
    public void A_data_folder_removed_during_play_is_made_again_at_the_next_save_and_a_file_in_its_place_is_refused()
    {
        using var folder = new TempFolder();
        var path = folder.File("data/settings.json");
        using var world = new TestWorld();
        var store = new SettingsStore(new FileSettingsBackend(path));
        store.SetInt("stage", 1);
        Assert.True(store.Flush());

        Directory.Delete(folder.File("data"), recursive: true);
        store.SetInt("stage", 2);
        Assert.True(store.Flush());
        Assert.Equal(2, new SettingsStore(new FileSettingsBackend(path)).GetInt("stage"));

        Directory.Delete(folder.File("data"), recursive: true);
        // A plain file now has the folder's name, so the folder can't be created and the save has
        // to fail.
        folder.Write("data", "a file where the data folder was");
        store.SetInt("stage", 3);
        Assert.False(store.Flush());
        Assert.NotNull(store.SaveProblem);
        Assert.Single(world.Errors);
        // The failed save neither replaced the blocking file nor left one of its own beside it.
        Assert.Equal(["data"], folder.Names());

        File.Delete(folder.File("data"));
        // The value 3 is still waiting, and Flush tries at once without regard to the wait between
        // retries.
        Assert.True(store.Flush());
        Assert.Equal(3, new SettingsStore(new FileSettingsBackend(path)).GetInt("stage"));
        Assert.Equal(["settings.json"], Directory.GetFiles(folder.File("data")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_the_system_refuses_is_reported_and_leaves_the_old_file_and_no_temporary_one()
    {
        using var folder = new TempFolder();
        // A name the file system takes, whose temporary name beside it is too long for it.
        var path = folder.Write(new string('s', 230) + ".json", """{"stage": {"type": "int", "value": 4}}""");
        using var world = new TestWorld();
        var store = new SettingsStore(new FileSettingsBackend(path));
        store.SetInt("stage", 5);

        // The name is 230 + 5 = 235 characters, within the usual limit of 255, but the longer
        // temporary name isn't. The write thus fails before the old file is replaced, and 4 can
        // still be read from it.
        Assert.False(store.Flush());
        Assert.Equal("the disk refused the write", store.SaveProblem);
        Assert.Contains("could not be saved", Assert.Single(world.Errors));
        Assert.Equal([Path.GetFileName(path)], folder.Names());
        Assert.Equal(4, new SettingsStore(new FileSettingsBackend(path)).GetInt("stage"));
    }

    /// <summary>The file as a JsonObject of the values wrote it: sorted keys, each {type, value}, indented.</summary>
    private static string Reference(List<(string Key, JsonNode Value, string Type)> values)
    {
        // A JsonObject keeps the order in which members are added, so the sorting has to come
        // first. A JsonNode can have one parent, so a list of values can go through here just
        // once.
        var root = new JsonObject();
        foreach (var (key, value, type) in values.OrderBy(v => v.Key, StringComparer.Ordinal))
        {
            root[key] = new JsonObject { ["type"] = type, ["value"] = value };
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Has an int, string, float and bool field with defaults other than zero, so a field lost on
    /// the way shows up in the text. The value of big lies just under float.MaxValue, about
    /// 3.4028e38.
    /// </summary>
    private sealed class Record
    {
        public int count = 1000;
        public string text = "rider";
        public float ratio = 0.1f;
        public float big = 3.4e38f;
        public bool on = true;
    }
}
