using Base;
using ContentBuild;
using Engine.Assets;
using Engine.Core;

namespace Bench.Resource;

/// <summary>
/// An app package built by the content build's layout, holding one installed package of 1,000 small text assets, and
/// a headless engine on it whose resource manager has read its catalogue. The engine's own references open the same
/// bundle, in place in the app package, and load the same asset paths.
/// </summary>
internal sealed class TextPackageFixture : IDisposable
{
    public const int AssetCount = 1000;

    private readonly string m_root = Path.Combine(Path.GetTempPath(), "bench-texts-" + Guid.NewGuid().ToString("N"));

    public TextPackageFixture()
    {
        var writer = new BundleWriter();
        var random = new Random(7);
        var paths = new List<string>();
        for (var i = 0; i < AssetCount; i++)
        {
            var payload = new byte[200 + random.Next(800)];
            random.NextBytes(payload);
            var path = $"Assets/GameResource/Install/Data/Table{i:D4}.bytes";
            writer.Add(path, TextAsset.TypeName, payload);
            paths.Add(path);
        }

        using var data = new MemoryStream();
        writer.Write(data);
        var staging = Path.Combine(m_root, "staging");
        var zip = Path.Combine(m_root, "app.zip");
        var catalogue = AppPackageLayout.WriteStreamingRoot(staging, [new BuiltPackage("install/data", ResourceType.Install, data.ToArray(), paths, [])]);
        AppPackageLayout.WriteZip(staging, zip);
        Host = new HeadlessHost(FolderSet.UnderRoot(m_root) with { AppPackage = zip });
        Host.MakeProcessDefault();
        Log.EchoToConsole = false;
        if (!ResourceManager.Instance.Init())
        {
            throw new InvalidOperationException("the resource manager cannot read the bench package");
        }

        var package = catalogue[0];
        BundlePath = zip + "!/assets/GameResource/" + PackageFileNames.Compose(package);
        AssetPaths = [.. package.Resources.Select(r => r.Path)];
        Names = [.. AssetPaths.Select(p => p[ResourcePackage.AddressableRoot.Length..])];
    }

    public HeadlessHost Host { get; }

    /// <summary>The package's bundle inside the app package.</summary>
    public string BundlePath { get; }

    /// <summary>The assets' paths in the bundle, as the catalogue holds them.</summary>
    public string[] AssetPaths { get; }

    /// <summary>The assets' resource names, as callers of the loader give them.</summary>
    public string[] Names { get; }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(m_root, recursive: true);
    }
}
