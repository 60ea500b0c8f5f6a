using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>A debug feature, selected by name for the whole renderer.</summary>
public abstract class QKDebugRendererFeature : RendererFeature
{
#pragma warning disable IDE1006
    /// <summary>Whether it draws in a running game; scene-view cameras always get it.</summary>
    public bool isActiveRuntime;
#pragma warning restore IDE1006
}
