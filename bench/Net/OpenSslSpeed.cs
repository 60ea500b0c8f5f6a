using System.Diagnostics;
using System.Globalization;

namespace Bench.Net;

/// <summary>
/// Throughput of the system's OpenSSL for a cipher, read from `openssl speed`; the reference the cipher benchmark is compared with.
/// </summary>
public static class OpenSslSpeed
{
    /// <summary>RC4 bytes per second on 16 KiB blocks, measured now, or null when OpenSSL is not installed or has no RC4.</summary>
    public static double? MeasureRc4BytesPerSecond16K() => Measure("rc4", 5);

    // The last column of `openssl speed` is the 16384-byte block; values are in 1000s of bytes per second.
    private static double? Measure(string cipher, int column)
    {
        try
        {
            var start = new ProcessStartInfo("openssl", "speed -provider legacy -provider default -seconds 2 -evp " + cipher)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var line = output.Split('\n').LastOrDefault(l => l.StartsWith(cipher.ToUpperInvariant(), StringComparison.Ordinal));
            var fields = line?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields is null || fields.Length <= column)
            {
                return null;
            }

            return double.Parse(fields[column].TrimEnd('k'), CultureInfo.InvariantCulture) * 1000;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
