/*
 * Checks that a bundle's cache does not keep loaded assets alive, for both synchronous and
 * asynchronous loads. Each test writes a small bundle, loads an asset through a helper that
 * returns just a weak reference, asks AssetMemory to unload what is unused, and then looks whether
 * the weak reference has lost its target.
 */
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Core;

namespace Engine.Tests.Assets;

/// <summary>A bundle hands out its assets without keeping them alive: what nothing uses any more is reclaimed.</summary>
public class BundleAssetLifetimeTests
{
    [Fact]
    public void AnAssetNothingUsesIsReclaimedAndDecodesAgainWhileOneInUseStaysTheSameObject()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        var writer = new BundleWriter();
        writer.Add("Data/Dropped.bytes", TextAsset.TypeName, "dropped"u8, compress: true);
        writer.Add("Data/Kept.bytes", TextAsset.TypeName, "kept"u8);
        var path = folder.File("lifetime.ab");
        writer.WriteFile(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        try
        {
            // This strong reference is used again after the unload, which keeps the object
            // reachable and lets the Same check below prove it was not decoded twice.
            var kept = bundle.LoadAsset<TextAsset>("data/kept.bytes")!;
            var dropped = LoadAndForget(bundle, "data/dropped.bytes");

            AssetMemory.UnloadUnusedAssets();

            Assert.False(dropped.TryGetTarget(out _));
            Assert.Same(kept, bundle.LoadAsset<TextAsset>("data/kept.bytes"));
            Assert.Equal("dropped", bundle.LoadAsset<TextAsset>("data/dropped.bytes")!.Text);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void AnAssetLoadedAsynchronouslyIsHeldOnlyByItsUsers()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        var writer = new BundleWriter();
        writer.Add("Data/Async.bytes", TextAsset.TypeName, "async"u8);
        var path = folder.File("async.ab");
        writer.WriteFile(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        try
        {
            var dropped = LoadAsyncAndForget(host, bundle, "data/async.bytes");

            AssetMemory.UnloadUnusedAssets();

            Assert.False(dropped.TryGetTarget(out _));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Inlining would let the strong reference linger in the caller's frame, where the collector
    /// could still see it; a separate frame is gone once the method returns.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<TextAsset> LoadAndForget(AssetBundle bundle, string path) => new(bundle.LoadAsset<TextAsset>(path)!);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<TextAsset> LoadAsyncAndForget(HeadlessHost host, AssetBundle bundle, string path)
    {
        // The request refers to the asset as well, so it too must stay local to this frame.
        var request = bundle.LoadAssetAsync(path, typeof(TextAsset));
        Frames.StepUntil(host, () => request.IsDone);
        return new WeakReference<TextAsset>((TextAsset)request.Asset!);
    }
}
