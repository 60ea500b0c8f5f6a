using Engine.Core;
using QK.Core;

namespace QK.HLOD.Streaming;

/// <summary>
/// Owner of the world-streaming load queues. Start-up gives it the agent through which it fetches
/// the scene-object templates of its nodes, once per process; the queues arrive with world streaming.
/// </summary>
public sealed class LoadManager : OrrelSingleton<LoadManager>
{
    public IResourceAgent? resourceAgent;

    /// <summary>Loads the scene-object template named by a key; the callback gets null when it cannot.</summary>
    public interface IResourceAgent
    {
        void LoadAsync(string key, Action<SceneObject?> callback);
    }
}
