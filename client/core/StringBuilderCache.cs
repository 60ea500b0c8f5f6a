using System.Text;

/// <summary>
/// One reusable text builder per thread, so that assembling a log line allocates only the final text.
/// Builders above <see cref="MaxBuilderSize"/> characters are never cached, which keeps the per-thread
/// memory small after an occasional long message.
/// </summary>
public static class StringBuilderCache
{
    public const int MaxBuilderSize = 512;

    [ThreadStatic]
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private static StringBuilder? CachedInstance;
#pragma warning restore IDE1006

    public static StringBuilder Acquire(int capacity)
    {
        if (capacity <= MaxBuilderSize)
        {
            var cached = CachedInstance;
            if (cached != null && capacity <= cached.Capacity)
            {
                CachedInstance = null;
                cached.Clear();
                return cached;
            }
        }

        return new StringBuilder(capacity);
    }

    public static void Release(StringBuilder builder)
    {
        if (builder.Capacity <= MaxBuilderSize)
        {
            CachedInstance = builder;
        }
    }

    public static string GetStringAndRelease(StringBuilder builder)
    {
        var text = builder.ToString();
        Release(builder);
        return text;
    }
}
