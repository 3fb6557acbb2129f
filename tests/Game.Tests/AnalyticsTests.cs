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

            var lines = File.ReadAllLines(Path.Combine(folder, "analytics.jsonl")).Select(l => JsonNode.Parse(l)!).ToArray();

            Assert.Equal(3, lines.Length);
            Assert.Equal(("Complete", "game", 7), (lines[0]["status"]!.GetValue<string>(), lines[0]["progression02"]!.GetValue<string>(), lines[0]["score"]!.GetValue<int>()));
            Assert.Equal(4000f, lines[1]["value"]!.GetValue<float>());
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
            var analytics = new DesktopAnalytics(rotateBytes: 1000);
            for (int stage = 1; stage <= 100; stage++)
            {
                analytics.ProgressionEvent(ProgressionStatus.Start, "1.0", "game", stage);
            }

            string current = Path.Combine(folder, DesktopAnalytics.FILE_NAME);
            Assert.Equal([current, current + ".1"], Directory.GetFiles(folder).Order());
            Assert.All(Directory.GetFiles(folder), f => Assert.InRange(new FileInfo(f).Length, 1, 1000));
            // The newest events, in order, with nothing missing between the two files.
            var scores = File.ReadAllLines(current + ".1").Concat(File.ReadAllLines(current)).Select(l => JsonNode.Parse(l)!["score"]!.GetValue<int>()).ToArray();
            Assert.Equal(Enumerable.Range(101 - scores.Length, scores.Length), scores);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
