/*
 * Keeps one application id's analytics state: super properties gathered over calls to SetSuper,
 * beside settings that callers assign directly.
 */
namespace Engine.Analytics;

/// <summary>One application id's super properties, dynamic source and automatic-event settings.</summary>
internal sealed class AnalyticsInstance
{
    private readonly Dictionary<string, object> m_super = [];

    public IDynamicSuperProperties? Dynamic { get; set; }

    public AutoTrackEventType AutoTrack { get; set; }

    public IAutoTrackEventCallback? AutoTrackCallback { get; set; }

    /// <summary>
    /// A live view: later SetSuper and ClearSuper calls show through it.
    /// </summary>
    public IReadOnlyDictionary<string, object> Super => m_super;

    public void SetSuper(Dictionary<string, object> properties)
    {
        foreach (var (key, value) in properties)
        {
            // Merges: a repeated key takes the new value, other keys stay.
            m_super[key] = value;
        }
    }

    public void ClearSuper() => m_super.Clear();
}
