using Engine.Graphics;
using Engine.Math;

namespace Engine.Pipeline;

/// <summary>The state of one open camera render, and what to put back when it closes.</summary>
internal sealed class CameraFrame
{
    public Camera Camera = null!;
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Vector4 Position;
    public bool InvertCulling;
    public int CullDepth;
    public RenderTexture? CameraColor;
    public RenderTexture? CameraDepth;
    public bool CameraTargetSet;
    public RenderPass? Pass;
    public RenderTexture? Color;
    public RenderTexture? Depth;
    public bool TargetSet;
    public RenderingData? Data;
    public (int X, int Y, int Width, int Height) Viewport;

    /// <summary>Empties a kept frame for the next camera render at its depth.</summary>
    public void Reset()
    {
        CameraColor = null;
        CameraDepth = null;
        CameraTargetSet = false;
        Pass = null;
        Color = null;
        Depth = null;
        TargetSet = false;
        Data = null;
        Viewport = default;
    }
}
