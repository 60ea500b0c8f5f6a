using Engine.Core;

namespace Engine.Assets;

/// <summary>The engine-wide unload of unused assets; done once the sweep has run.</summary>
public sealed class UnloadUnusedAssetsOperation : AsyncOperation<UnloadUnusedAssetsOperation>
{
    internal UnloadUnusedAssetsOperation()
    {
    }

    internal void Complete() => Finish();
}
