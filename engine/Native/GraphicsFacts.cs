namespace Engine.Native;

/// <summary>
/// What the graphics device reports about itself. The defaults describe no device at all (a
/// headless run); the graphics host replaces them once it has a context.
/// </summary>
public sealed class GraphicsFacts
{
    public int DeviceId { get; init; }

    public string DeviceName { get; init; } = "Null Device";

    public string DeviceType { get; init; } = "Null";

    public string DeviceVendor { get; init; } = string.Empty;

    public int DeviceVendorId { get; init; }

    public string DeviceVersion { get; init; } = string.Empty;

    public int MemorySize { get; init; }

    public bool MultiThreaded { get; init; }

    public int ShaderLevel { get; init; }

    public int MaxTextureSize { get; init; }

    public string NpotSupport { get; init; } = "None";

    public int SupportedRenderTargetCount { get; init; }

    public bool Supports3DTextures { get; init; }

    public bool SupportsComputeShaders { get; init; }

    public bool SupportsInstancing { get; init; }

    public bool SupportsRawShadowDepthSampling { get; init; }

    public bool SupportsShadows { get; init; }

    public bool SupportsSparseTextures { get; init; }
}
