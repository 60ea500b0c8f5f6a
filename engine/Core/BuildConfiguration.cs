using System.Globalization;
using System.Reflection;

namespace Engine.Core;

/// <summary>Values stamped into the engine assembly by the build (package id, version code).</summary>
internal static class BuildConfiguration
{
    public const string DefaultPackageId = "com.game.client";

    public static string PackageId { get; } = Read("ClientPackageId") is { Length: > 0 } id ? id : DefaultPackageId;

    public static int VersionCode { get; } =
        int.TryParse(Read("ClientVersionCode"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var code) ? code : 0;

    private static string? Read(string key)
    {
        foreach (var attribute in typeof(BuildConfiguration).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == key)
            {
                return attribute.Value;
            }
        }

        return null;
    }
}
