/*
 * Runs the analytics component on an engine rooted in a temporary folder and reads back the events
 * it wrote as JSON lines. The component supplies extra properties from two dictionaries, one for
 * all events and one for automatic events only. Each test closes the engine before reading, since
 * closing it is what records the final "ta_app_end" event.
 */
using System.Text.Json;
using Engine.Analytics;
using Engine.Core;
using Engine.Lua;
using QK.Lua;

namespace Client.Tests.Core;

public sealed class QKThinkingAnalyticsTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("qkanalytics-").FullName;

    public void Dispose() => Directory.Delete(m_root, true);

    [Fact]
    public void EmptyAnswersAddNothingAndLaterEntriesShowInTheNextEvent()
    {
        using (var host = new HeadlessHost(FolderSet.UnderRoot(m_root)))
        {
            var analytics = new SceneObject("analytics").AddComponent<QKThinkingAnalytics>();
            analytics.SetDynamicSuperProperties();
            AnalyticsSdk.Track("first");
            // The entry is added after SetDynamicSuperProperties and without calling it again. It
            // still shows in the second event, so the dictionary is read at each Track call.
            analytics.dynamicSuperProperties["vip"] = 2L;
            AnalyticsSdk.Track("second", new Dictionary<string, object> { ["own"] = true });
        }

        var lines = Lines();
        Assert.Equal("{}", lines[0].GetProperty("properties").GetRawText());
        // The shared properties are written before the event's own, and the comparison is on raw
        // text, so this order counts.
        Assert.Equal("""{"vip":2,"own":true}""", lines[1].GetProperty("properties").GetRawText());
    }

    [Fact]
    public void EveryAutomaticEventGetsTheSameAddedPropertiesFilledFromLua()
    {
        using (var host = new HeadlessHost(FolderSet.UnderRoot(m_root)))
        {
            using var lua = new LuaEnv();
            LuaExports.Register(lua);
            lua.SetGlobal("analytics", new SceneObject("analytics").AddComponent<QKThinkingAnalytics>());
            // The script fills both dictionaries before enabling automatic tracking, so the
            // install and start events already carry the values.
            lua.DoString("""
                analytics.autoTrackEventCallback["server"] = "east"
                analytics.dynamicSuperProperties["role"] = 12
                analytics:SetDynamicSuperProperties()
                analytics:EnableAutoTrackEventCallBack(Engine.Analytics.AutoTrackEventType.All)
                Engine.Analytics.AnalyticsSdk.Track("from lua")
                """);
        }

        var lines = Lines();
        Assert.Equal(["ta_app_install", "ta_app_start", "from lua", "ta_app_end"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.All(lines.Where(l => l.GetProperty("event").GetString()!.StartsWith("ta_", StringComparison.Ordinal)),
            l => Assert.Equal("""{"role":12,"server":"east"}""", l.GetProperty("properties").GetRawText()));
        // A manually tracked event gets the dynamic properties but not "server", which belongs to
        // automatic events.
        Assert.Equal("""{"role":12}""", lines[2].GetProperty("properties").GetRawText());
    }

    /// <summary>
    /// Parses one JSON document per line, in the order the events were written.
    /// </summary>
    private List<JsonElement> Lines() =>
        File.ReadAllLines(Path.Combine(m_root, "data", "analytics", "events.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
}
