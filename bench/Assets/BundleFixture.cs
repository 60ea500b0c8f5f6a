using Engine.Assets;

namespace Bench.Assets;

/// <summary>A bundle of 1,000 small text assets in a temp folder, with the payload positions the references read.</summary>
internal sealed class BundleFixture : IDisposable
{
    public const int AssetCount = 1000;

    public BundleFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "bench-bundle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        BundlePath = Path.Combine(Folder, "small.ab");
        var writer = new BundleWriter();
        var random = new Random(7);
        for (var i = 0; i < AssetCount; i++)
        {
            var payload = new byte[200 + random.Next(800)];
            random.NextBytes(payload);
            writer.Add($"Assets/GameResource/Install/Data/Table{i:D4}.bytes", TextAsset.TypeName, payload);
        }

        writer.WriteFile(BundlePath);
        var bundle = AssetBundle.LoadFromFile(BundlePath) ?? throw new InvalidOperationException("fixture bundle does not open");
        Paths = bundle.GetAllAssetNames();
        bundle.Unload(false);
        using var stream = File.OpenRead(BundlePath);
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        stream.ReadExactly(header);
        IndexEnd = (int)BundleHeader.Read(header, stream.Length).PayloadStart;
        Payloads = ReadPayloadPositions(IndexEnd, stream.Length);
    }

    public string Folder { get; }

    public string BundlePath { get; }

    public string[] Paths { get; }

    /// <summary>Header plus index: what the index reference reads.</summary>
    public int IndexEnd { get; }

    public (long Offset, int Length)[] Payloads { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    /// <summary>Payloads follow the index back to back in asset order, so their positions follow from the file.</summary>
    private (long, int)[] ReadPayloadPositions(long payloadStart, long fileLength)
    {
        var bundle = AssetBundle.LoadFromFile(BundlePath)!;
        var lengths = Paths.Select(p => bundle.LoadAsset<TextAsset>(p)!.Bytes.Length).ToArray();
        bundle.Unload(true);
        var positions = new (long, int)[lengths.Length];
        var offset = payloadStart;
        for (var i = 0; i < lengths.Length; i++)
        {
            positions[i] = (offset, lengths[i]);
            offset += lengths[i];
        }

        return offset == fileLength ? positions : throw new InvalidOperationException("payloads are not back to back");
    }
}
