/*
 * Checks the analytics log by running the SDK under a HeadlessHost rooted in a temporary folder
 * and parsing the JSON lines it leaves behind. The events file is read after the host is disposed,
 * so events written at shutdown are included.
 */
using System.Text.Json;
using Engine.Analytics;
using Engine.Core;

namespace Engine.Tests.Analytics;

public sealed class AnalyticsSdkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's events
    /// file.
    /// </summary>
    private readonly string m_root = Directory.CreateTempSubdirectory("analytics-").FullName;

    public void Dispose() => Directory.Delete(m_root, true);

    [Fact]
    public void EventsAreAppendedAsJsonLinesWithSuperPropertiesUnderTheirOwn()
    {
        string file;
        using (var host = new HeadlessHost(FolderSet.UnderRoot(m_root)))
        {
            AnalyticsSdk.SetSuperProperties(new Dictionary<string, object> { ["channel"] = "demo", ["level"] = 1L });
            // "level" is set in both places: the event's own 3 must win over the shared 1, while
            // "channel" is only inherited.
            AnalyticsSdk.Track("login", new Dictionary<string, object> { ["level"] = 3L, ["name"] = "小明", ["ratio"] = 0.5 });
            AnalyticsSdk.Track("other", null, "second app");
            // An event with an empty name must leave no line, hence two lines below from three
            // calls.
            AnalyticsSdk.Track(string.Empty);
            Assert.True(AnalyticsSdk.Flush(TimeSpan.FromSeconds(10)));
            file = AnalyticsSdk.EventsFile;
        }

        var lines = ReadLines(file);
        Assert.Equal(Path.Combine(m_root, "data", "analytics", "events.jsonl"), file);
        Assert.Equal(2, lines.Count);
        Assert.Equal(("login", ""), (lines[0].GetProperty("event").GetString(), lines[0].GetProperty("instance").GetString()));
        var properties = lines[0].GetProperty("properties");
        Assert.Equal(("demo", 3L, "小明", 0.5), (properties.GetProperty("channel").GetString(), properties.GetProperty("level").GetInt64(), properties.GetProperty("name").GetString(), properties.GetProperty("ratio").GetDouble()));
        // The shared properties were set without naming an instance, so the event of "second app"
        // carries none of them.
        Assert.Equal(("other", "second app", 0), (lines[1].GetProperty("event").GetString(), lines[1].GetProperty("instance").GetString(), lines[1].GetProperty("properties").EnumerateObject().Count()));
    }

    [Fact]
    public void AutomaticEventsRecordInstallOnceStartWhenEnabledAndEndWhenTheEngineStops()
    {
        // Both runs use the same root, so the second finds what the first stored and records start
        // and end but no install.
        for (var run = 0; run < 2; run++)
        {
            using var host = new HeadlessHost(FolderSet.UnderRoot(m_root));
            AnalyticsSdk.EnableAutoTrack(AutoTrackEventType.All);
        }

        var events = ReadLines(Path.Combine(m_root, "data", "analytics", "events.jsonl")).Select(l => l.GetProperty("event").GetString());
        Assert.Equal(["ta_app_install", "ta_app_start", "ta_app_end", "ta_app_start", "ta_app_end"], events);
    }

    /// <summary>
    /// The parsed documents are left undisposed because a JsonElement can be read only while its
    /// document is alive.
    /// </summary>
    private static List<JsonElement> ReadLines(string file) =>
        File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement).ToList();
}
