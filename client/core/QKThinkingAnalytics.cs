using Engine.Analytics;
using Engine.Core;

/// <summary>
/// The client's side of the analytics SDK's two callbacks: the properties added to every event and those added to
/// every automatic event. Lua fills the two dictionaries; the SDK is handed the dictionaries themselves, so what Lua
/// adds after registering shows in the next event.
/// </summary>
public sealed class QKThinkingAnalytics : Behaviour, IDynamicSuperProperties, IAutoTrackEventCallback
{
#pragma warning disable IDE1006 // the names the game's interface gives them
    public Dictionary<string, object> dynamicSuperProperties = [];
    public Dictionary<string, object> autoTrackEventCallback = [];
#pragma warning restore IDE1006

    public Dictionary<string, object> GetDynamicSuperProperties() => dynamicSuperProperties;

    /// <summary>The same added properties for every automatic event, whatever its type and properties.</summary>
    public Dictionary<string, object> AutoTrackEventCallback(int type, Dictionary<string, object> properties) => autoTrackEventCallback;

    /// <summary>Tracks the given automatic events for the default instance, with this object adding to their properties.</summary>
    public void EnableAutoTrackEventCallBack(AutoTrackEventType events) => AnalyticsSdk.EnableAutoTrack(events, this, string.Empty);

    /// <summary>Registers this object as the default instance's source of dynamic super properties.</summary>
    public void SetDynamicSuperProperties() => AnalyticsSdk.SetDynamicSuperProperties(this, string.Empty);
}
