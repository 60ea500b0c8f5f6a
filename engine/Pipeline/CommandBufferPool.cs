using Engine.Core;

namespace Engine.Pipeline;

/// <summary>Command buffers lent to passes for one execution and given back, so passes record without allocating.</summary>
public static class CommandBufferPool
{
    private static Stack<CommandBuffer> Free => EngineContext.Current.GetOrAdd(static () => new Stack<CommandBuffer>());

    /// <summary>An empty buffer, named <paramref name="name"/> for logs and device markers.</summary>
    public static CommandBuffer Get(string name = "")
    {
        var buffer = Free.TryPop(out var kept) ? kept : new CommandBuffer();
        buffer.Name = name;
        return buffer;
    }

    /// <summary>Takes the buffer back emptied; it must not be used after.</summary>
    public static void Release(CommandBuffer buffer)
    {
        buffer.Clear();
        Free.Push(buffer);
    }
}
