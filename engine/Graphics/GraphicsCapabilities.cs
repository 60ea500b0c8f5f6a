using Engine.Core;

namespace Engine.Graphics;

/// <summary>
/// What the running engine's device can do. The host reports its device through <see cref="SetDevice"/>;
/// tests replace single answers with <see cref="OverrideFormatSupport"/> to drive fallbacks.
/// </summary>
public static class GraphicsCapabilities
{
    /// <summary>The device whose capabilities are reported; null means none (headless): nothing is supported.</summary>
    public static void SetDevice(IGraphicsDevice? device) => Here.Device = device;

    /// <summary>The host's device, for work outside the pipeline (read-backs); null when headless.</summary>
    internal static IGraphicsDevice? Device => Here.Device;

    /// <summary>
    /// Replaces the device's answer wherever <paramref name="answer"/> returns a value; null restores the device's answers.
    /// </summary>
    public static void OverrideFormatSupport(Func<TextureFormat, FormatUsage, bool?>? answer) => Here.FormatOverride = answer;

    public static bool SupportsFormat(TextureFormat format, FormatUsage usage) => SupportsFormat(Device, format, usage);

    /// <summary>The answer for a given device, with test overrides applied.</summary>
    public static bool SupportsFormat(IGraphicsDevice? device, TextureFormat format, FormatUsage usage)
    {
        var overridden = Here.FormatOverride?.Invoke(format, usage);
        if (overridden.HasValue)
        {
            return overridden.Value;
        }

        return device?.SupportsFormat(format, usage) ?? false;
    }

    public static bool SupportsComputeShaders => Device?.SupportsCompute ?? false;

    public static bool SupportsAsyncReadback => Here.AsyncReadbackOverride ?? Device?.SupportsAsyncReadback ?? false;

    /// <summary>Replaces the device's answer on asynchronous read-back, to drive the synchronous fallback; null restores it.</summary>
    public static void OverrideAsyncReadback(bool? supported) => Here.AsyncReadbackOverride = supported;

    private static Capabilities Here => EngineContext.Current.GetOrAdd(static () => new Capabilities());

    private sealed class Capabilities
    {
        public IGraphicsDevice? Device { get; set; }

        public Func<TextureFormat, FormatUsage, bool?>? FormatOverride { get; set; }

        public bool? AsyncReadbackOverride { get; set; }
    }
}
