using Engine.Core;
using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>What the game's pipeline adds to an overlay camera: drawing in gamma space straight into the backbuffer, and its own culling.</summary>
public sealed class QKExtraCameraData : Behaviour
{
#pragma warning disable IDE1006
    /// <summary>This overlay draws directly into the backbuffer after the linear part of its stack has been resolved.</summary>
    public bool gammaSpace;

    /// <summary>When not none, replaces the culling options of this overlay camera.</summary>
    public CullingOptions cullingOverride;
#pragma warning restore IDE1006
}
