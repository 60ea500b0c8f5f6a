using Engine.Core;

namespace Engine.Graphics;

/// <summary>On a camera: the sky material that camera draws instead of <see cref="RenderSettings.Skybox"/>.</summary>
public sealed class Skybox : Behaviour
{
    public Material? Material { get; set; }
}
