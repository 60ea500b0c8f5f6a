using Engine.Core;

namespace QK.HLOD;

/// <summary>The world-streaming agent that loads node templates through resource management, at the highest priority.</summary>
public sealed class ResourceLoader : Streaming.LoadManager.IResourceAgent
{
    private const int StreamingPriority = 2;

    public void LoadAsync(string key, Action<SceneObject?> callback) =>
        Base.ResourceLoader.LoadAsyncWithPriority(key, typeof(SceneObject), StreamingPriority, result => callback(result as SceneObject));
}
