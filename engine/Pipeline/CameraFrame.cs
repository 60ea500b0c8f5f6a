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
}
