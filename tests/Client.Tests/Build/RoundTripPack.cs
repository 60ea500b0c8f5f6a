using Engine.Assets;
using Engine.Core;
using Engine.Graphics;

namespace Client.Tests.Build;

/// <summary>A data asset that refers to assets of every other kind, for the content round trip.</summary>
public sealed class RoundTripPack : DataAsset
{
    public Material? material;
    public Mesh? mesh;
    public Sprite? icon;
    public SceneObject? prefab;
    public Shader[] shaders = [];
}
