using Engine.Core;

namespace Engine.Graphics;

/// <summary>
/// GPU memory of the running engine's textures and render targets, as the device counts what it allocates: what the
/// storage holds now, what every texture would take with all its levels, what textures whose mips do not stream take,
/// and what the mip requests ask for. No budget cuts the requests, so the target is the desired amount.
/// </summary>
public static class TextureMemory
{
    /// <summary>Bytes every texture and render target would take with all its mip levels.</summary>
    public static long TotalBytes => Interlocked.Read(ref Here.Total);

    /// <summary>Bytes the storage holds now.</summary>
    public static long CurrentBytes => Interlocked.Read(ref Here.Current);

    /// <summary>Bytes of the textures whose mips do not stream, render targets among them.</summary>
    public static long NonStreamingBytes => Interlocked.Read(ref Here.NonStreaming);

    /// <summary>Bytes the textures take once every streamed one holds the levels its request asks for.</summary>
    public static long DesiredBytes => Interlocked.Read(ref Here.Desired);

    /// <summary>Bytes the streaming loads towards: the desired amount, as nothing limits it.</summary>
    public static long TargetBytes => DesiredBytes;

    private static Counter Here => EngineContext.Current.GetOrAdd(static () => new Counter());

    /// <summary>Bytes of a texture's levels in a format.</summary>
    public static long BytesOf(int width, int height, TextureFormat format, int mipCount)
    {
        long total = 0;
        for (var level = 0; level < System.Math.Max(1, mipCount); level++)
        {
            total += TextureFormats.LevelBytes(format, width >> level, height >> level);
        }

        return total;
    }

    /// <summary>Bytes of a streamed texture's levels from <paramref name="first"/> down.</summary>
    internal static long BytesFrom(Texture2D texture, int first) =>
        BytesOf(System.Math.Max(1, texture.Width >> first), System.Math.Max(1, texture.Height >> first), texture.Format, texture.MipCount - first);

    /// <summary>Replaces what one storage was counted at with what it takes now.</summary>
    internal static void Recount(ref TextureMemoryAmount counted, TextureMemoryAmount now)
    {
        var here = Here;
        Interlocked.Add(ref here.Current, now.Current - counted.Current);
        Interlocked.Add(ref here.Total, now.Total - counted.Total);
        Interlocked.Add(ref here.NonStreaming, now.NonStreaming - counted.NonStreaming);
        Interlocked.Add(ref here.Desired, now.Desired - counted.Desired);
        counted = now;
    }

    private sealed class Counter
    {
        public long Current;
        public long Total;
        public long NonStreaming;
        public long Desired;
    }
}
