namespace Engine.Graphics;

/// <summary>What one texture's storage is counted at in <see cref="TextureMemory"/>.</summary>
internal readonly record struct TextureMemoryAmount(long Current, long Total, long NonStreaming, long Desired)
{
    /// <summary>Storage that holds all it has and does not stream.</summary>
    public static TextureMemoryAmount Whole(long bytes) => new(bytes, bytes, bytes, bytes);
}
