/*
 * Puts SettingsStore through failing writes, oversized files and values, and unreadable text that
 * can't be set aside. The backends are in memory, where a test can make a write fail at will, or
 * real files in a temporary folder. Flush saves at once and returns whether it worked, while Tick
 * retries a failed save once its wait has passed on the clock the store was given. A test confirms
 * what was really saved by opening a new store on the same text or file.
 */
using Engine;

namespace EngineTests;

/// <summary>Saves that fail (a full or read-only disk), settings too large to keep, and the cache kept apart.</summary>
public sealed class SettingsFaultTests
{
    /// <summary>
    /// The second argument becomes the exception's HResult, and the store picks its wording from
    /// that number, not from the message.
    /// </summary>
    private static readonly IOException DiskFull = new("No space left on device", 28);

    [Fact]
    public void A_failing_save_keeps_the_old_text_says_why_once_and_retries_on_a_back_off_until_it_succeeds()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var backend = new MemorySettingsBackend();
            var time = new SteppedClock();
            var store = new SettingsStore(backend, time: time);
            store.SetInt("stage", 3);
            Assert.True(store.Flush());
            // The text of the last good save, which the failing ones must leave as it is.
            string saved = backend.Text!;

            backend.FailWith = DiskFull;
            store.SetInt("stage", 4);
            Assert.False(store.Flush());
            int tries = 0;
            // Set after the failed Flush, so the counter sees retries alone.
            backend.BeforeWrite = () => tries++;
            // 0.9 seconds is short of the first wait of one second, so this Tick must not try to
            // write.
            time.AdvanceSeconds(0.9);
            store.Tick();

            Assert.Equal(("disk full", 0), (store.SaveProblem, tries));
            Assert.Equal(saved, backend.Text);
            Assert.Contains("disk full", Assert.Single(log.Messages(LogLevel.Error)));

            // Retried one second after the failure, then two seconds after that one; still said only once.
            var triesAt = new List<int>();
            // The steps bring the time since the failure to 1.0, 2.0 and 3.0 seconds. The first is
            // due; the second is one second into a wait of two; the third completes it, giving 1,
            // 1, 2 tries. The second Tick of each round shows that one moment brings no more than
            // one try.
            foreach (double step in new[] { 0.1, 1.0, 1.0 })
            {
                time.AdvanceSeconds(step);
                store.Tick();
                store.Tick();
                triesAt.Add(tries);
            }
            Assert.Equal([1, 1, 2], triesAt);
            Assert.Single(log.Messages(LogLevel.Error));

            backend.FailWith = null;
            // Four seconds cover the next wait. The first Tick saves and the second has nothing
            // left to write, so the count stops at 3.
            time.AdvanceSeconds(4);
            store.Tick();
            store.Tick();

            Assert.Null(store.SaveProblem);
            Assert.Equal(3, tries);
            // The value set before the failures was held in memory all along and is what finally
            // gets saved.
            Assert.Equal(4, new SettingsStore(new MemorySettingsBackend { Text = backend.Text }).GetInt("stage"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Theory]
    [InlineData(28, "disk full")]
    [InlineData(30, "the data folder is read-only")]
    [InlineData(5, "disk error")]
    public void The_reason_is_said_in_plain_words(int errno, string words) =>
        Assert.Equal(words, SettingsStore.Describe(new IOException("from the system", errno)));

    [Fact]
    public void A_settings_file_above_the_limit_is_kept_aside_unread()
    {
        using var folder = new TempFolder();
        var path = folder.File("settings.json");
        using (var big = File.Create(path))
        {
            // SetLength gives the file its size without writing any content, one byte over the
            // limit.
            big.SetLength(SettingsStore.MaxFileBytes + 1);
        }
        using var world = new TestWorld();

        var store = new SettingsStore(new FileSettingsBackend(path));

        // The store starts empty rather than failing, and since the old file now has another name,
        // the save below is free to create a new one.
        Assert.Equal(0, store.Count);
        Assert.Contains(folder.Names(), n => n.StartsWith("settings.json.unreadable-", StringComparison.Ordinal));
        Assert.Contains("above the limit", Assert.Single(world.Errors));
        store.SetInt("stage", 2);
        Assert.True(store.Flush());
    }

    [Fact]
    public void A_huge_string_is_refused_and_every_later_save_still_works()
    {
        using var world = new TestWorld();
        var backend = new MemorySettingsBackend();
        var store = new SettingsStore(backend);
        store.SetString("list", "small");

        // One character over the limit: the call is refused, the earlier value stays, and the
        // logged error names the key. The refused text must not spoil the save that follows.
        store.SetString("list", new string('x', SettingsStore.MaxValueChars + 1));
        store.SetInt("stage", 7);

        Assert.True(store.Flush());
        Assert.Equal(("small", 7), (store.GetString("list"), store.GetInt("stage")));
        Assert.Contains("list", Assert.Single(world.Errors));
    }

    [Fact]
    public void The_cache_lives_in_a_file_of_its_own_within_its_cap()
    {
        using var folder = new TempFolder();
        var settings = new MemorySettingsBackend();
        var store = new SettingsStore(settings, new FileTextCacheBackend(folder.File("cache")));
        using var world = new TestWorld();

        // A half-written temporary file, as an interrupted save leaves it. It must be gone by the
        // time the folder is listed below, and must not be taken for the entry.
        folder.Write("cache/cpvideo.json.77-left-by-a-kill.tmp", "{\"apps\":[");
        Assert.True(store.Cache.Set("cpvideo", "{\"apps\":[]}"));
        // A text over the cap is turned down with false and leaves the entry stored before it
        // untouched.
        Assert.False(store.Cache.Set("cpvideo", new string('x', TextCache.MaxChars + 1)));
        store.SetInt("stage", 1);
        store.Flush();

        // A second cache on the same folder shows that the entry came from the disk and not from
        // memory.
        Assert.Equal("{\"apps\":[]}", new TextCache(new FileTextCacheBackend(folder.File("cache"))).Get("cpvideo"));
        Assert.Equal(["cpvideo.json"], Directory.GetFiles(folder.File("cache")).Select(Path.GetFileName));
        Assert.DoesNotContain("apps", settings.Text);
        // A name that leads out of the folder through ".." is rejected with an exception.
        Assert.Throws<ArgumentException>(() => new FileTextCacheBackend(folder.Path).File("../settings"));
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_moved_aside_is_never_written_over_and_the_player_is_told()
    {
        using var world = new TestWorld();
        var backend = new StuckBackend { Text = "garbage" };
        var store = new SettingsStore(backend);
        store.SetInt("stage", 2);

        // Saving would destroy the only copy of the old text, so both Flush and the later Tick
        // must hold back, and SaveProblem gives the reason.
        Assert.False(store.Flush());
        store.Tick();

        Assert.Equal("garbage", backend.Text);
        Assert.Equal("the old settings file could not be moved aside", store.SaveProblem);
    }

    /// <summary>Holds unreadable text it cannot move aside (a read-only folder, say).</summary>
    private sealed class StuckBackend : ISettingsBackend
    {
        public string? Text { get; set; }

        public string? Read() => Text;

        /// <summary>
        /// Writing works here, so a store that ignored the failed SetAside would replace "garbage"
        /// and be caught by the test.
        /// </summary>
        public void Write(string text) => Text = text;

        public string SetAside(string reason) => throw new IOException("Read-only file system", 30);
    }
}
