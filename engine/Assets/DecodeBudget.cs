using System.Diagnostics.CodeAnalysis;

namespace Engine.Assets;

/// <summary>
/// What one open bundle may decode in all: the unpacked bytes of every payload it reads and the pixels of every
/// texture it decodes. Each payload is capped on its own, but a small bundle of many highly compressed payloads could
/// still unpack to gigabytes. Past the budget, further assets of the bundle load as null with a logged error and the
/// assets already loaded stay. Asynchronous loads take from it on worker threads, so it is lock-free.
/// </summary>
internal sealed class DecodeBudget
{
    /// <summary>512 MiB: twice the largest single asset, and far above what one package of real content decodes to.</summary>
    public const long Limit = 512L << 20;

    private long m_taken;

    /// <summary>Takes <paramref name="bytes"/> when they fit in what is left; otherwise takes nothing and says why.</summary>
    public bool TryTake(long bytes, [NotNullWhen(false)] out string? refusal)
    {
        var taken = Volatile.Read(ref m_taken);
        while (bytes <= Limit - taken)
        {
            var seen = Interlocked.CompareExchange(ref m_taken, taken + bytes, taken);
            if (seen == taken)
            {
                refusal = null;
                return true;
            }

            taken = seen;
        }

        refusal = $"decoding {bytes} more bytes would pass the {Limit} bytes one bundle may decode ({taken} decoded already)";
        return false;
    }

    /// <summary>Returns bytes whose decoded data the bundle does not keep (a scene's payload once the scene is built).</summary>
    public void GiveBack(long bytes) => Interlocked.Add(ref m_taken, -bytes);
}
