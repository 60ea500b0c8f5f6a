namespace Engine.Analytics;

/// <summary>The events the analytics SDK can record by itself.</summary>
[Flags]
public enum AutoTrackEventType
{
    None = 0,
    AppStart = 1,
    AppEnd = 2,
    AppInstall = 4,
    All = AppStart | AppEnd | AppInstall,
}
