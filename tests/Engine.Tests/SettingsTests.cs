/*
 * Checks a settings store in memory and on top of a file backend in a throwaway folder. The usual
 * path is to set values, flush, then build a second store over the same path, since the first
 * would answer from its own memory and prove nothing about the file. Building a store is what
 * reads the file, so a damaged one is dealt with during construction. Two tests also start a
 * TestWorld, one for its log and one to see settings flushed on disposal.
 */
using System.Text.Json.Nodes;
using Engine;

namespace EngineTests;

public sealed class SettingsTests
{
    [Fact]
    public void ValuesByKeyWithDefaultsAndTypeMismatches()
    {
        var store = SettingsStore.InMemory();
        store.SetString("name", "rider");
        store.SetInt("coins", 42);
        store.SetFloat("volume", 0.75f);

        Assert.Equal(("rider", 42, 0.75f), (store.GetString("name"), store.GetInt("coins"), store.GetFloat("volume")));
        // A key of another type reads as the default, never as a conversion.
        Assert.Equal(("fallback", -1, -1f), (store.GetString("coins", "fallback"), store.GetInt("volume", -1), store.GetFloat("name", -1f)));
        Assert.Equal(("", 0, 0f), (store.GetString("missing"), store.GetInt("missing"), store.GetFloat("missing")));
        Assert.Equal(7, store.GetInt("missing", 7));

        // Writing under another type replaces the entry: the int 42 is gone, so GetInt gives its
        // default 0, not 42 or a truncated 1.
        store.SetFloat("coins", 1.5f);
        Assert.Equal(0, store.GetInt("coins"));
        Assert.Equal(1.5f, store.GetFloat("coins"));
        store.DeleteKey("coins");
        Assert.False(store.HasKey("coins"));
        Assert.Equal(2, store.Count);
    }

    [Fact]
    public void FlushReplacesTheFileThroughATemporaryOneAndItReadsBack()
    {
        using var folder = new TempFolder();
        var path = folder.File("data/settings.json");
        // A stale temporary file must neither block the flush nor survive it.
        folder.Write("data/settings.json.tmp", "left by a crash");
        var store = new SettingsStore(new FileSettingsBackend(path));
        store.SetString("quote", "say \"hi\"\nnext line, ünïcödé");
        store.SetInt("min", int.MinValue);
        store.SetFloat("tenth", 0.1f);

        Assert.True(store.Flush());
        // The next flush meets an existing file, so 5 has to replace int.MinValue on disk.
        store.SetInt("min", 5);
        Assert.True(store.Flush());

        // The folder holds one name, so the stale temporary file and any used by the two flushes
        // are gone.
        Assert.Equal(["settings.json"], Directory.GetFiles(folder.File("data")).Select(Path.GetFileName));
        Assert.IsType<JsonObject>(JsonNode.Parse(File.ReadAllText(path)));
        var back = new SettingsStore(new FileSettingsBackend(path));
        Assert.Equal(("say \"hi\"\nnext line, ünïcödé", 5, 0.1f), (back.GetString("quote"), back.GetInt("min"), back.GetFloat("tenth")));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-0f)]
    [InlineData(1f / 3f)]
    public void FloatsSurviveTheFile(float value)
    {
        using var folder = new TempFolder();
        var path = folder.File("settings.json");
        var store = new SettingsStore(new FileSettingsBackend(path));
        store.SetFloat("f", value);
        store.Flush();

        // The default 123f is none of the cases, so a lost or rejected value cannot pass for a
        // good one.
        var back = new SettingsStore(new FileSettingsBackend(path)).GetFloat("f", 123f);
        // Bits are compared because -0f equals 0f as a float; as bits they are int.MinValue and 0.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    /// <summary>
    /// Whole file texts, from cut-off JSON to a wrong root, entry shape, type name or number. One
    /// bad entry condemns the file: 1e40 is beyond int, 1.5 is not whole, and a repeated key is
    /// refused instead of letting the last value win.
    /// </summary>
    public static TheoryData<string> UnreadableFiles => new()
    {
        """{"coins": {"type": "int", "val""",
        "garbage",
        "",
        "\0\0\0\0",
        "[1, 2]",
        "null",
        """{"coins": 5}""",
        """{"coins": {"type": "int"}}""",
        """{"coins": {"type": "int", "value": "many"}}""",
        """{"coins": {"type": "int", "value": 1e40}}""",
        """{"coins": {"type": "int", "value": 1.5}}""",
        """{"coins": {"type": 3, "value": 1}}""",
        """{"coins": {"type": "bool", "value": true}}""",
        """{"volume": {"type": "float", "value": "loud"}}""",
        """{"coins": {"type": "int", "value": 1}, "coins": {"type": "int", "value": 2}}""",
        new string('[', 5000),
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableFileIsKeptAsideAndTheStoreStartsEmpty(string text)
    {
        using var folder = new TempFolder();
        var path = folder.Write("settings.json", text);
        var log = new MemoryLogSink();
        // Log is static and outlives the test, so the sink has to come off again in the finally
        // block even when an assert fails.
        Log.AddSink(log);
        try
        {
            var store = new SettingsStore(new FileSettingsBackend(path));

            Assert.Equal(0, store.Count);
            var aside = Assert.Single(folder.Names());
            Assert.StartsWith("settings.json.unreadable-", aside);
            Assert.Equal(text, File.ReadAllText(folder.File(aside)));
            Assert.Contains(aside, Assert.Single(log.Messages(LogLevel.Error)));
            Assert.Single(log.Lines);

            store.SetInt("coins", 3);
            Assert.True(store.Flush());
            Assert.Equal(text, File.ReadAllText(folder.File(aside)));
            Assert.Equal(3, new SettingsStore(new FileSettingsBackend(path)).GetInt("coins"));

            // A second unreadable file in the same second gets a name of its own.
            File.WriteAllText(path, "garbage again");
            // Nothing is called on this store: construction alone has to move the file.
            _ = new SettingsStore(new FileSettingsBackend(path));
            Assert.Equal(2, folder.Names().Count(n => n.StartsWith("settings.json.unreadable-", StringComparison.Ordinal)));
            Assert.Equal(text, File.ReadAllText(folder.File(aside)));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void FlushThatCannotWriteIsLoggedAndKeepsTheValues()
    {
        using var folder = new TempFolder();
        // A plain file named blocker makes it impossible to create a folder there, so the write
        // fails without any change to permissions.
        folder.Write("blocker", "a file where the data folder should be");
        using var world = new TestWorld();
        var store = new SettingsStore(new FileSettingsBackend(folder.File("blocker/settings.json")));
        store.SetInt("coins", 9);

        Assert.False(store.Flush());
        Assert.Single(world.Errors);
        Assert.Equal(9, store.GetInt("coins"));
    }

    [Fact]
    public void ShutdownFlushesTheRuntimesSettings()
    {
        using var folder = new TempFolder();
        var path = folder.File("settings.json");
        using (new TestWorld(settings: new SettingsStore(new FileSettingsBackend(path))))
        {
            StoredSettings.SetInt("stage", 12);
            StoredSettings.SetString("skin", "gold");
            // Setting a value changes memory; the file appears when the using block disposes the
            // world.
            Assert.False(File.Exists(path));
        }

        using var next = new TestWorld(settings: new SettingsStore(new FileSettingsBackend(path)));
        Assert.Equal((12, "gold"), (StoredSettings.GetInt("stage"), StoredSettings.GetString("skin")));
    }
}
