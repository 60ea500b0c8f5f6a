using Base;

/// <summary>
/// PCM blocks pushed from one producing thread into a byte ring and encoded on a worker thread of the pipeline's
/// own, each encoded piece handed to the output callback on that thread in a reused array. Nothing pushed is lost
/// at the stop: the worker encodes what the ring still holds, pads the last frame and flushes the coder before it
/// reports the end.
/// </summary>
public abstract class EncoderPipeline
{
    private readonly AutoResetEvent m_wake = new(false);
    private readonly string m_name;
    private Thread? m_thread;
    private volatile bool m_encoding;
    private bool m_dropReported;
    private CircularBuffer? m_ring;
    private Action<byte[], int>? m_onEncode;
    private Action? m_onFinish;

    private protected EncoderPipeline(string name) => m_name = name;

    private protected CircularBuffer? Ring => m_ring;

    /// <summary>Bytes of PCM in one frame of the coder.</summary>
    private protected abstract int FrameBytes { get; }

    /// <summary>
    /// Starts the coder and the worker; false, logged and with no worker, when the coder does not start or the
    /// previous run's worker has not finished within a second.
    /// </summary>
    public bool Start(Action<byte[], int>? onencode, Action? onfinish)
    {
        if (m_encoding)
        {
            Debugger.LogWarning(m_name + " is already encoding");
            return false;
        }

        if (m_thread != null && !m_thread.Join(TimeSpan.FromSeconds(1)))
        {
            Debugger.LogError(m_name + " cannot start: the previous encoding is still finishing");
            return false;
        }

        m_thread = null;
        if (!StartCoder())
        {
            Debugger.LogError(m_name + " cannot start: its coder did not start");
            return false;
        }

        m_ring = CreateRing();
        m_onEncode = WorkerCallbacks.ForWorker(onencode);
        m_onFinish = WorkerCallbacks.ForWorker(onfinish);
        m_dropReported = false;
        m_encoding = true;
        m_thread = new Thread(Run) { IsBackground = true, Name = m_name };
        m_thread.Start();
        return true;
    }

    /// <summary>Queues the first <paramref name="length"/> bytes of PCM; false when not encoding or when they do not fit (the block is dropped).</summary>
    public bool EncodeBuffer(byte[] data, int length) =>
        length >= 0 && length <= data.Length && EncodeBuffer(data.AsSpan(0, length));

    /// <inheritdoc cref="EncodeBuffer(byte[], int)"/>
    public bool EncodeBuffer(ReadOnlySpan<byte> data)
    {
        var ring = m_ring;
        if (!m_encoding || ring == null)
        {
            return false;
        }

        if (!ring.Push(data))
        {
            if (!m_dropReported)
            {
                m_dropReported = true;
                Debugger.LogWarning(m_name + " dropped a PCM block of " + data.Length + " bytes: its ring holds " + ring.length + " of " + ring.Capacity + " bytes");
            }

            return false;
        }

        m_wake.Set();
        return true;
    }

    /// <summary>Stops taking blocks in; the worker encodes what is left, ends the coder and calls the finish callback.</summary>
    public void Stop()
    {
        m_encoding = false;
        m_wake.Set();
    }

    /// <summary>Waits at most <paramref name="timeout"/> for the worker to finish; true when no worker runs.</summary>
    internal bool WaitFinished(TimeSpan timeout) => m_thread?.Join(timeout) ?? true;

    private protected abstract bool StartCoder();

    private protected abstract CircularBuffer CreateRing();

    /// <summary>Encodes the first <paramref name="length"/> bytes of a frame (all of it but at the end); the bytes it gives and their count.</summary>
    private protected abstract byte[]? EncodeFrame(byte[] frame, int length, out int size);

    /// <summary>Ends the coder, handing out every byte it still holds.</summary>
    private protected abstract void FinishCoder(Action<byte[], int>? output);

    private protected abstract byte[] FrameBuffer { get; }

    private void Run()
    {
        var output = m_onEncode;
        try
        {
            while (m_encoding)
            {
                EncodeWholeFrames(output);
                m_wake.WaitOne(10);
            }

            EncodeWholeFrames(output);
            var rest = m_ring!.length;
            if (rest > 0)
            {
                var frame = FrameBuffer;
                m_ring.Fetch(rest).ReadExactly(frame, 0, rest);
                Emit(output, EncodeFrame(frame, rest, out var size), size);
            }
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
        finally
        {
            try
            {
                FinishCoder(output);
                m_onFinish?.Invoke();
            }
            catch (Exception e)
            {
                Debugger.LogException(e);
            }

            m_onEncode = null;
            m_onFinish = null;
        }
    }

    private void EncodeWholeFrames(Action<byte[], int>? output)
    {
        var ring = m_ring!;
        var frame = FrameBuffer;
        var frameBytes = FrameBytes;
        while (ring.length >= frameBytes)
        {
            ring.Fetch(frameBytes).ReadExactly(frame, 0, frameBytes);
            Emit(output, EncodeFrame(frame, frameBytes, out var size), size);
        }
    }

    private protected static void Emit(Action<byte[], int>? output, byte[]? bytes, int size)
    {
        if (bytes == null || size <= 0 || output == null)
        {
            return;
        }

        try
        {
            output(bytes, size);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }
}
