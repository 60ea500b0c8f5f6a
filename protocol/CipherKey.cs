using System.Reflection;

namespace Protocol;

/// <summary>
/// The built-in cipher key: a value of the build configuration, 8 bytes written as 16 hexadecimal digits, that the
/// build stamps into this assembly. Whatever replaces it at run time is the caller's business.
/// </summary>
public static class CipherKey
{
    /// <summary>Name of the build value that carries the key.</summary>
    public const string BuildName = "ClientCipherKey";

    /// <summary>The key as the build wrote it; null when the assembly carries none.</summary>
    public static string? BuildText { get; } =
        typeof(CipherKey).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == BuildName)?.Value;

    /// <summary>A fresh copy of the build's key, so no caller can change the key the others rely on.</summary>
    public static byte[] Build() => Parse(BuildText) ?? throw new InvalidOperationException("the build carries no valid " + BuildName);

    /// <summary>Parses a key written as hexadecimal digits; null when it is empty or not hexadecimal.</summary>
    public static byte[]? Parse(string? hex)
    {
        if (string.IsNullOrEmpty(hex) || hex.Length % 2 != 0)
        {
            return null;
        }

        try
        {
            return Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
