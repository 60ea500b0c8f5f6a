using Engine.Core;

namespace Engine.Assets;

/// <summary>Destroys assets of every kind a bundle produces when it unloads with its objects.</summary>
internal static class AssetLifetime
{
    public static void Destroy(object? asset)
    {
        switch (asset)
        {
            case Asset own:
                own.Destroy();
                break;
            case EngineObject engineObject:
                EngineObject.DestroyImmediate(engineObject);
                break;
            case IDisposable disposable:
                disposable.Dispose();
                break;
        }
    }
}
