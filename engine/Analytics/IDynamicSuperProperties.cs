namespace Engine.Analytics;

/// <summary>Properties added to every event, asked for at the moment the event is recorded.</summary>
public interface IDynamicSuperProperties
{
    Dictionary<string, object> GetDynamicSuperProperties();
}
