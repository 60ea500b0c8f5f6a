using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Engine.Analytics;

/// <summary>
/// The analytics SDK of this platform: events with their properties, super properties added to every event (fixed
/// ones and ones asked for when the event is recorded) and the automatic events (app start when enabled, install once
/// per writable folder, app end when the engine stops). Each instance is named by an application id, "" being the
/// default one. Nothing is sent: every event becomes one JSON line appended to "analytics/events.jsonl" in the
/// writable folder by a writer thread.
/// </summary>
public static class AnalyticsSdk
{
    public const string AppStartEvent = "ta_app_start";
    public const string AppEndEvent = "ta_app_end";
    public const string AppInstallEvent = "ta_app_install";

    private static AnalyticsService Here
    {
        get
        {
            var context = EngineContext.Current;
            return context.GetOrAdd(() => new AnalyticsService(Path.Combine(context.Folders.WritableFolder, "analytics")));
        }
    }

    /// <summary>The file the events go to.</summary>
    public static string EventsFile => Here.EventsFile;

    public static void Track(string eventName, Dictionary<string, object>? properties = null, string appId = "") =>
        Here.Track(eventName, properties, appId, null);

    public static void SetSuperProperties(Dictionary<string, object> properties, string appId = "") => Here.Instance(appId).SetSuper(properties);

    public static void ClearSuperProperties(string appId = "") => Here.Instance(appId).ClearSuper();

    public static void SetDynamicSuperProperties(IDynamicSuperProperties? source, string appId = "") => Here.Instance(appId).Dynamic = source;

    /// <summary>Records the chosen automatic events from now on, with <paramref name="callback"/> adding to their properties.</summary>
    public static void EnableAutoTrack(AutoTrackEventType events, IAutoTrackEventCallback? callback = null, string appId = "") =>
        Here.EnableAutoTrack(events, callback, appId);

    /// <summary>Waits (at most <paramref name="timeout"/>) until the events recorded so far are in the file.</summary>
    public static bool Flush(TimeSpan timeout) => Here.Flush(timeout);

    internal static JsonNode? ToJson(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b,
        int or long or short or byte or sbyte or uint or ushort => JsonValue.Create(Convert.ToInt64(value)),
        ulong u => u,
        float f when float.IsFinite(f) => f,
        double d when double.IsFinite(d) => d,
        decimal m => m,
        DateTime t => t.ToString("yyyy-MM-dd HH:mm:ss.fff"),
        IDictionary<string, object> map => new JsonObject(map.Select(p => KeyValuePair.Create(p.Key, ToJson(p.Value)))),
        System.Collections.IEnumerable list => new JsonArray(list.Cast<object?>().Select(ToJson).ToArray()),
        _ => value.ToString(),
    };

    internal static string Line(string eventName, string appId, IEnumerable<KeyValuePair<string, object>> properties)
    {
        var props = new JsonObject();
        foreach (var (key, value) in properties)
        {
            props[key] = ToJson(value);
        }

        var line = new JsonObject
        {
            ["event"] = eventName,
            ["instance"] = appId,
            ["time"] = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff"),
            ["properties"] = props,
        };
        return line.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
