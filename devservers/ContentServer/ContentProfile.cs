namespace DevServers;

/// <summary>
/// What the content server offers beyond its files: nothing (no gateway, so no update is made), the next content
/// ("update"), or a new client ("new-client").
/// </summary>
public enum ContentProfile
{
    Plain,
    Update,
    NewClient,
}
