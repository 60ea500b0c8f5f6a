namespace Engine.Pipeline;

internal enum CommandKind
{
    GetTemporary,
    ReleaseTemporary,
    SetRenderTarget,
    ClearRenderTarget,
    SetViewport,
    Blit,
    DrawMesh,
    DrawMeshInstanced,
    DrawProcedural,
    SetGlobalFloat,
    SetGlobalVector,
    SetGlobalMatrix,
    SetGlobalTexture,
    SetKeyword,
    SetComputeFloat,
    SetComputeVector,
    SetComputeTexture,
    SetComputeBuffer,
    DispatchCompute,
    CopyTexture,
    GenerateMips,
    RequestReadback,
    SetInvertCulling,
}
