/*
 * Checks the analytics log by writing events to a temporary folder and parsing the file back as
 * one JSON document per line. Each test disposes of the writer before it reads, so the file is
 * complete and closed. One test covers the format and reopening, the other many threads writing at
 * once.
 */
using System.Text.Json;
using Mazelight.Platform;

namespace Mazelight.Tests.Platform;

public sealed class AnalyticsTests
{
    /// <summary>
    /// Holds the clock still so the time stamp can be compared exactly.
    /// </summary>
    sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Each_event_is_one_json_line_with_utc_time_name_and_typed_parameters()
    {
        using var temp = new TempFolder();
        // 23:30 at two hours ahead of UTC must be written as 21:30, with the milliseconds kept.
        var time = new FixedTime(new DateTimeOffset(2025, 3, 4, 23, 30, 15, 250, TimeSpan.FromHours(2)));
        using (var analytics = new JsonLinesAnalytics(temp.Path, time))
        {
            analytics.LogEvent(AnalyticsEvents.LevelEnd,
                (AnalyticsParameters.Success, "Win"),
                ("LevelName", "Level 3 \"quoted\"\nnext"),
                (AnalyticsParameters.Score, 1234L),
                ("StepsCount", 17),
                ("TotalTime", 2.5),
                ("Ratio", 0.1f),
                ("Broken", double.NaN),
                ("BuyWithGold", true),
                ("Missing", null));
            analytics.LogEvent("UsePotion");
        }
        // Opening the same folder again must add to the file, so this event becomes the third
        // line.
        using (var analytics = new JsonLinesAnalytics(temp.Path, time))
            analytics.LogEvent("OpenShop");

        var lines = File.ReadAllLines(Path.Combine(temp.Path, JsonLinesAnalytics.FileName));
        Assert.Equal(3, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        var root = first.RootElement;
        Assert.Equal("2025-03-04T21:30:15.250Z", root.GetProperty("time").GetString());
        Assert.Equal("level_end", root.GetProperty("name").GetString());
        var p = root.GetProperty("parameters");
        Assert.Equal("Win", p.GetProperty("success").GetString());
        // The line break in the value is escaped in the file, or the count of three lines would
        // fail.
        Assert.Equal("Level 3 \"quoted\"\nnext", p.GetProperty("LevelName").GetString());
        Assert.Equal(1234L, p.GetProperty("score").GetInt64());
        Assert.Equal(17, p.GetProperty("StepsCount").GetInt32());
        Assert.Equal(2.5, p.GetProperty("TotalTime").GetDouble());
        // Raw text is compared because a float widened to double would be written as
        // 0.10000000149011612.
        Assert.Equal("0.1", p.GetProperty("Ratio").GetRawText());
        // JSON has no number for NaN, so it is kept as a string.
        Assert.Equal("NaN", p.GetProperty("Broken").GetString());
        Assert.True(p.GetProperty("BuyWithGold").GetBoolean());
        Assert.Equal(JsonValueKind.Null, p.GetProperty("Missing").ValueKind);

        using var second = JsonDocument.Parse(lines[1]);
        // An event without parameters still gets an empty object.
        Assert.Equal(JsonValueKind.Object, second.RootElement.GetProperty("parameters").ValueKind);
        Assert.Empty(second.RootElement.GetProperty("parameters").EnumerateObject());
        Assert.Contains("OpenShop", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public void Events_from_several_threads_never_mix_lines()
    {
        using var temp = new TempFolder();
        using (var analytics = new JsonLinesAnalytics(temp.Path))
        {
            Parallel.For(0, 400, i => analytics.LogEvent("GetRewardForVideo", ("RewardType", "coins"), ("i", i)));
        }
        var lines = File.ReadAllLines(Path.Combine(temp.Path, JsonLinesAnalytics.FileName));
        // Mixed lines would fail to parse. Threads finish in no fixed order, so the numbers are
        // sorted; matching 0 to 399 then proves none was lost or doubled.
        var seen = lines.Select(l =>
        {
            using var doc = JsonDocument.Parse(l);
            return doc.RootElement.GetProperty("parameters").GetProperty("i").GetInt32();
        }).Order();
        Assert.Equal(Enumerable.Range(0, 400), seen);
    }
}
