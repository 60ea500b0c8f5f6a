namespace Engine.Pipeline;

public enum RenderTargetKind
{
    None,
    CameraTarget,
    Texture,
    Named,
}
