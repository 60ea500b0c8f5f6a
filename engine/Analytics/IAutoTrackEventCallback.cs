namespace Engine.Analytics;

/// <summary>Properties added to each automatic event, given its type and the properties it already has.</summary>
public interface IAutoTrackEventCallback
{
    Dictionary<string, object> AutoTrackEventCallback(int type, Dictionary<string, object> properties);
}
