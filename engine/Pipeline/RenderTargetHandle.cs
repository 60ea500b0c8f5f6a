namespace Engine.Pipeline;

/// <summary>A render target known by a shader property name, or the camera's target.</summary>
public struct RenderTargetHandle
{
    public static readonly RenderTargetHandle CameraTarget = new() { Id = -1 };

    public RenderTargetHandle(string name)
    {
        Init(name);
    }

    /// <summary>The property id of the name; −1 for the camera's target.</summary>
    public int Id { get; private set; }

    public void Init(string name) => Id = Graphics.ShaderPropertyIds.ToId(name);

    public readonly RenderTargetIdentifier Identifier() => Id == -1 ? RenderTargetIdentifier.CameraTarget : Id;

    public override readonly string ToString() => Identifier().ToString();
}
