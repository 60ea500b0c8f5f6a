using Engine.Core;
using Engine.Graphics;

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
            case Shader shader:
                // Loading registered it by name; an unloaded shader must not be found by materials loaded later.
                Shader.Unregister(shader);
                shader.Dispose();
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
