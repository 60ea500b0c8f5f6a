namespace Engine.Graphics;

/// <summary>The kinds of command a device receives, as the recording device logs them.</summary>
public enum DeviceCommand
{
    BeginFrame,
    SetRenderTarget,
    SetViewport,
    Clear,
    SetInvertCulling,
    DrawMesh,
    DrawMeshInstanced,
    DrawProcedural,
    Blit,
    CopyTexture,
    GenerateMips,
    ReleaseTexture,
    ReleaseMesh,
    ReleaseBuffer,
    ReleaseShader,
    Dispatch,
    ReadPixels,
    RequestReadback,
    ReadBuffer,
    Submit,
}
