namespace Engine.Graphics;

/// <summary>
/// What the active device can do. The device reports its answers through <see cref="SetDevice"/>;
/// tests replace single answers with <see cref="OverrideFormatSupport"/> to drive fallbacks.
/// </summary>
public static class GraphicsCapabilities
{
    private static IGraphicsDevice? s_device;
    private static Func<TextureFormat, FormatUsage, bool?>? s_formatOverride;

    /// <summary>The device whose capabilities are reported; null means none (headless): nothing is supported.</summary>
    public static void SetDevice(IGraphicsDevice? device) => s_device = device;

    /// <summary>The host's device, for work outside the pipeline (read-backs); null when headless.</summary>
    internal static IGraphicsDevice? Device => s_device;

    /// <summary>
    /// Replaces the device's answer wherever <paramref name="answer"/> returns a value; null restores the device's answers.
    /// </summary>
    public static void OverrideFormatSupport(Func<TextureFormat, FormatUsage, bool?>? answer) => s_formatOverride = answer;

    public static bool SupportsFormat(TextureFormat format, FormatUsage usage) => SupportsFormat(s_device, format, usage);

    /// <summary>The answer for a given device, with test overrides applied.</summary>
    public static bool SupportsFormat(IGraphicsDevice? device, TextureFormat format, FormatUsage usage)
    {
        var overridden = s_formatOverride?.Invoke(format, usage);
        if (overridden.HasValue)
        {
            return overridden.Value;
        }

        return device?.SupportsFormat(format, usage) ?? false;
    }

    public static bool SupportsComputeShaders => s_device?.SupportsCompute ?? false;

    public static bool SupportsAsyncReadback => s_device?.SupportsAsyncReadback ?? false;
}
