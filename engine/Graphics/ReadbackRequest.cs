using Engine.Core;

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
        Finish();
    }

    internal void Fail()
    {
        HasError = true;
        Finish();
    }

    /// <summary>A callback that throws is logged: the device is completing other read-backs and freeing their buffers.</summary>
    private void Finish()
    {
        IsDone = true;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
