/*
 * Checks the event file that DesktopAnalytics writes as JSON lines: its fields, its size limit,
 * its exact bytes and its allocations. Each test starts a Runtime on a temporary folder, sends
 * events and reads the file back from disk. The service is handed no folder of its own, so the
 * Runtime has to exist before the first event. The runtime is scoped to the try block and so is
 * disposed before the finally block deletes its folder.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameTests;

public class AnalyticsTests
{
    [Fact]
    public void The_desktop_service_appends_one_json_line_per_event_in_the_data_folder()
    {
        string folder = Directory.CreateTempSubdirectory("tuyul-analytics").FullName;
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { DataDirectory = folder });
            var analytics = new DesktopAnalytics();
            analytics.ProgressionEvent(ProgressionStatus.Complete, "1.0", "game", 7);
            analytics.DesignEvent("Click Watch Rewarded Ads Double Coin", 4000f);
            analytics.DesignEvent("Failed Watch Rewarded Ads on Win");

            // Read while the service is still in use, with no flush or close, so an event must be
            // on disk when its call returns.
            var lines = File.ReadAllLines(Path.Combine(folder, "analytics.jsonl")).Select(l => JsonNode.Parse(l)!).ToArray();

            Assert.Equal(3, lines.Length);
            Assert.Equal(("Complete", "game", 7), (lines[0]["status"]!.GetValue<string>(), lines[0]["progression02"]!.GetValue<string>(), lines[0]["score"]!.GetValue<int>()));
            Assert.Equal(4000f, lines[1]["value"]!.GetValue<float>());
            // The indexer gives null for a missing field and for a JSON null alike; the byte
            // comparison further down settles that the field is left out.
            Assert.Null(lines[2]["value"]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_file_is_kept_to_its_size_with_one_older_file_beside_it()
    {
        string folder = Directory.CreateTempSubdirectory("tuyul-analytics").FullName;
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { DataDirectory = folder });
            // A line here takes about 133 bytes, so seven fit into 1000 and the hundred events
            // turn the file over more than ten times.
            var analytics = new DesktopAnalytics(rotateBytes: 1000);
            for (int stage = 1; stage <= 100; stage++)
            {
                analytics.ProgressionEvent(ProgressionStatus.Start, "1.0", "game", stage);
            }

            string current = Path.Combine(folder, DesktopAnalytics.FILE_NAME);
            Assert.Equal([current, current + ".1"], Directory.GetFiles(folder).Order());
            // Neither file may be empty, and the turn-over must come before the line that would
            // pass the limit, not after it.
            Assert.All(Directory.GetFiles(folder), f => Assert.InRange(new FileInfo(f).Length, 1, 1000));
            // The newest events, in order, with nothing missing between the two files.
            var scores = File.ReadAllLines(current + ".1").Concat(File.ReadAllLines(current)).Select(l => JsonNode.Parse(l)!["score"]!.GetValue<int>()).ToArray();
            // How many events survive is left open, but they must be the last ones: 14 lines would
            // have to be 87 to 100.
            Assert.Equal(Enumerable.Range(101 - scores.Length, scores.Length), scores);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each line is the one the serializer writes for the event's fields as a dictionary, byte for
    /// byte (the file's format as it always was), texts that need escaping and every kind of number
    /// included; once the file is open an event allocates nothing, and a file removed meanwhile is
    /// made again.
    /// </summary>
    [Fact]
    public void Lines_are_the_serializers_own_byte_for_byte_and_an_event_allocates_nothing_once_the_file_is_open()
    {
        string folder = Directory.CreateTempSubdirectory("tuyul-analytics").FullName;
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { DataDirectory = folder });
            var analytics = new DesktopAnalytics();
            analytics.Initialize();
            analytics.ProgressionEvent(ProgressionStatus.Start, "1.0.0", "game", 1);
            analytics.ProgressionEvent(ProgressionStatus.Fail, "vé\"r<s>i&o'n+", "ga\nme\u0001", -2147483648);
            // A status with no name is written as its number in quotes, and the bicycle is a
            // surrogate pair, which the serializer writes as two escapes.
            analytics.ProgressionEvent((ProgressionStatus)7, "", "🚲", int.MaxValue);
            analytics.DesignEvent("Click Watch Rewarded Ads Double Coin", 4000f);
            analytics.DesignEvent("Failed Watch Rewarded Ads on Win");
            // Must come out as 0.1, the float's own shortest text, not as the longer digits it has
            // once widened to double.
            analytics.DesignEvent("small", 0.1f);
            analytics.DesignEvent("large", -3.4028235E+38f);
            analytics.DesignEvent("tiny", 1E-45f);

            Dictionary<string, object?> Progression(string status, string p1, string p2, int score) => new()
            {
                ["kind"] = "progression",
                ["status"] = status,
                ["progression01"] = p1,
                ["progression02"] = p2,
                ["score"] = score,
            };
            Dictionary<string, object?> Design(string name, float? value)
            {
                var d = new Dictionary<string, object?> { ["kind"] = "design", ["event"] = name };
                if (value is float v)
                {
                    d["value"] = v;
                }
                return d;
            }
            Dictionary<string, object?>[] expected =
            [
                Progression("Start", "1.0.0", "game", 1),
                Progression("Fail", "vé\"r<s>i&o'n+", "ga\nme\u0001", -2147483648),
                Progression("7", "", "🚲", int.MaxValue),
                Design("Click Watch Rewarded Ads Double Coin", 4000f),
                Design("Failed Watch Rewarded Ads on Win", null),
                Design("small", 0.1f),
                Design("large", -3.4028235E+38f),
                Design("tiny", 1E-45f),
            ];
            string path = Path.Combine(folder, DesktopAnalytics.FILE_NAME);
            // Split on the bare newline, so a carriage return would stay in the text and fail the
            // comparison; the empty last piece shows that the final line is ended too.
            var lines = File.ReadAllText(path).Split('\n');
            Assert.Equal(expected.Length + 1, lines.Length);
            Assert.Equal("", lines[^1]);
            for (int i = 0; i < expected.Length; i++)
            {
                // The time leads every line, in the round-trip form of the moment it was written.
                string time = JsonNode.Parse(lines[i])!["time"]!.GetValue<string>();
                Assert.True(DateTime.TryParseExact(time, "O", null, System.Globalization.DateTimeStyles.RoundtripKind, out var at) && at.Kind == DateTimeKind.Utc, time);
                // The time can't be known beforehand, so it is taken from the line itself. It goes
                // in first because the dictionary is serialized in the order it was filled.
                var fields = new Dictionary<string, object?> { ["time"] = time };
                foreach (var (key, value) in expected[i])
                {
                    fields[key] = value;
                }
                Assert.Equal(JsonSerializer.Serialize(fields), lines[i]);
            }

            // Both kinds of event have run by now, so opening the file and other first-use costs
            // fall outside the measurement. The counter covers this thread only.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                analytics.ProgressionEvent(ProgressionStatus.Complete, "1.0.0", "game", i);
                analytics.DesignEvent("Click Watch Rewarded Ads Double Coin", 4000f);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, bytes);
            // The 8 earlier lines plus 20 rounds of two events make 48, which proves the measured
            // calls really wrote.
            Assert.Equal(expected.Length + 40, File.ReadAllLines(path).Length);

            // The next event must notice that the path is gone; Single then shows the new file
            // holds that event alone.
            File.Delete(path);
            analytics.DesignEvent("after the file went");
            Assert.Equal("after the file went", JsonNode.Parse(File.ReadAllLines(path).Single())!["event"]!.GetValue<string>());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
