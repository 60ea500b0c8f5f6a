using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;

namespace Engine.Native;

/// <summary>
/// Facts about the device, as a desktop can tell them. Sensors a desktop lacks (accelerometer,
/// gyroscope, location, vibration) are reported absent; graphics facts come from the running engine's graphics host.
/// </summary>
public static class DeviceInfo
{
    private static readonly Lazy<string> s_model = new(ReadModel);
    private static readonly Lazy<string> s_uniqueId = new(MakeUniqueId);
    private static readonly Lazy<(string Type, int MHz)> s_processor = new(ReadProcessor);

    public static GraphicsFacts Graphics
    {
        get => Here.Facts;
        set => Here.Facts = value;
    }

    public static string DeviceModel => s_model.Value;

    public static string DeviceName => Environment.MachineName;

    public static string DeviceType => "Desktop";

    /// <summary>Stable per machine: a digest of the machine id, so the id itself is not sent anywhere.</summary>
    public static string DeviceUniqueIdentifier => s_uniqueId.Value;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static int ProcessorCount => Environment.ProcessorCount;

    public static int ProcessorFrequency => s_processor.Value.MHz;

    public static string ProcessorType => s_processor.Value.Type;

    public static bool SupportsAccelerometer => false;

    public static bool SupportsGyroscope => false;

    public static bool SupportsLocationService => false;

    public static bool SupportsVibration => false;

    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    private static GraphicsFactsSlot Here => EngineContext.Current.GetOrAdd(static () => new GraphicsFactsSlot());

    private static string ReadModel()
    {
        var product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
        return string.IsNullOrWhiteSpace(product) ? "Desktop " + RuntimeInformation.OSArchitecture : product.Trim();
    }

    private static string MakeUniqueId()
    {
        var source = ReadFirstLine("/etc/machine-id") ?? Environment.MachineName;
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(source)))[..32];
    }

    private static (string Type, int MHz) ReadProcessor()
    {
        var type = RuntimeInformation.ProcessArchitecture.ToString();
        var mhz = 0;
        try
        {
            if (File.Exists("/proc/cpuinfo"))
            {
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    var colon = line.IndexOf(':');
                    if (colon < 0)
                    {
                        continue;
                    }

                    var name = line[..colon].Trim();
                    var value = line[(colon + 1)..].Trim();
                    if (name == "model name" && value.Length > 0)
                    {
                        type = value;
                    }
                    else if (name == "cpu MHz" && mhz == 0 && double.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out var parsed))
                    {
                        mhz = (int)parsed;
                    }
                }
            }
        }
        catch (IOException)
        {
            // An unreadable processor table leaves the architecture name and an unknown frequency.
        }

        return (type, mhz);
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadLines(path).FirstOrDefault() : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private sealed class GraphicsFactsSlot
    {
        public GraphicsFacts Facts { get; set; } = new();
    }
}
