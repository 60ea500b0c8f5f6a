using Engine.Core;

namespace Engine.Graphics;

/// <summary>
/// GPU memory taken by the running engine's textures and render targets, as the device counts what it allocates.
/// A texture whose mips stream counts the levels it keeps; the current, desired and target amounts are all this one.
/// </summary>
public static class TextureMemory
{
    public static long CurrentBytes => Interlocked.Read(ref Here.Bytes);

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

    internal static void Add(long bytes) => Interlocked.Add(ref Here.Bytes, bytes);

    private sealed class Counter
    {
        public long Bytes;
    }
}
