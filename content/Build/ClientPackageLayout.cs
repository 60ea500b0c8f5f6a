using System.Globalization;
using System.Text.Json;
using Base;

namespace ContentBuild;

/// <summary>
/// A new client as the content server offers it: the app package as "_&lt;download name&gt;.apk" and the patch list
/// "patchs.txt" (JSON) with one channel, the demo's, giving the package's MD5 and size for full and mini builds, and
/// one patch from an older version that no installed demo client matches, so clients fetch the whole package.
/// </summary>
public static class ClientPackageLayout
{
    public const string PatchListFile = "patchs.txt";
    public const string DownloadName = "demo";
    public const string DefaultVersion = "3.0";

    /// <summary>The demo's distribution channel; the content server's gateway names the same.</summary>
    public const string Sdk = "desktop";
    public const string Platform = "linux";
    public const string Source = "demo";

    public static string PackageFile => "_" + DownloadName + ".apk";

    /// <param name="version">The new client's version, a decimal number.</param>
    public static void Write(string folder, string appPackage, string version)
    {
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, PackageFile);
        File.Copy(appPackage, target, overwrite: true);
        var md5 = FileHelper.GetFileMd5(target);
        var size = (int)new FileInfo(target).Length;
        var list = new Dictionary<string, object>
        {
            ["newVersion"] = version,
            ["channels"] = new[]
            {
                new Dictionary<string, object>
                {
                    ["sdk"] = Sdk,
                    ["platform"] = Platform,
                    ["source"] = Source,
                    ["md5_all"] = md5,
                    ["size_all"] = size,
                    ["md5_mini"] = md5,
                    ["size_mini"] = size,
                    ["patchs"] = new[]
                    {
                        new Dictionary<string, object>
                        {
                            ["oldVersion"] = "2.3",
                            ["patch_all"] = "2.3_" + version + "_all.patch",
                            ["oldmd5_all"] = new string('0', 32),
                            ["size_all"] = 0,
                            ["patch_mini"] = "2.3_" + version + "_mini.patch",
                            ["oldmd5_mini"] = new string('0', 32),
                            ["size_mini"] = 0,
                        },
                    },
                },
            },
        };
        File.WriteAllText(Path.Combine(folder, PatchListFile), JsonSerializer.Serialize(list));
    }

    /// <summary>Whether the text is a decimal number, as versions are.</summary>
    public static bool IsVersion(string text) =>
        decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _);
}
