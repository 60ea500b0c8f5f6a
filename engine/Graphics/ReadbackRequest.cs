namespace Engine.Graphics;

/// <summary>
/// A read-back of GPU pixels that completes in a later frame without stalling: the device polls it once per frame.
/// Pixels are RGBA8 rows bottom first.
/// </summary>
public sealed class ReadbackRequest
{
    private byte[] m_data = [];

    internal ReadbackRequest(int width, int height, Action<ReadbackRequest>? completed)
    {
        Width = width;
        Height = height;
        Completed = completed;
    }

    public int Width { get; }
    public int Height { get; }
    public bool IsDone { get; private set; }
    public bool HasError { get; private set; }

    /// <summary>The pixels once <see cref="IsDone"/> without <see cref="HasError"/>; empty before.</summary>
    public ReadOnlySpan<byte> Data => m_data;

    private Action<ReadbackRequest>? Completed { get; }

    internal void Complete(byte[] data)
    {
        m_data = data;
        IsDone = true;
        Completed?.Invoke(this);
    }

    internal void Fail()
    {
        HasError = true;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
