using Base;

/// <summary>
/// A recording through an encoder pipeline: the pipeline is made at the microphone's start, each encoded piece is
/// appended and flushed, and the pipeline's own end closes this recording's file, whatever recording the recorder
/// has moved on to.
/// </summary>
internal sealed class EncodedRecording(string name, FileStream file, Func<int, int, EncoderPipeline> createEncoder, Action? onEnded)
    : FileRecording(name, file, onEnded)
{
    private readonly object m_gate = new();
    private EncoderPipeline? m_encoder;
    private bool m_stopped;

    /// <summary>This recording's encoder started.</summary>
    public bool HasEncoder
    {
        get
        {
            lock (m_gate)
            {
                return m_encoder != null;
            }
        }
    }

    public override void OnMicStart(int rate, int channels)
    {
        lock (m_gate)
        {
            if (m_stopped || m_encoder != null)
            {
                return;
            }

            var encoder = createEncoder(rate, channels);
            if (!encoder.Start((piece, size) => Write(piece, size, flush: true), () => Close()))
            {
                Discard("its encoder did not start for " + rate + " Hz, " + channels + " channels");
                return;
            }

            m_encoder = encoder;
        }
    }

    public override bool OnData(byte[] data, int size) =>
        size > 0 && size <= data.Length && m_encoder != null && m_encoder.EncodeBuffer(data, size);

    public override void Stop()
    {
        EncoderPipeline? encoder;
        lock (m_gate)
        {
            m_stopped = true;
            encoder = m_encoder;
        }

        if (encoder == null)
        {
            if (!IsClosed)
            {
                Discard("the microphone never started");
            }

            return;
        }

        encoder.Stop();
    }

    /// <summary>Waits at most <paramref name="timeout"/> for the encoder to write its last piece and close the file.</summary>
    public bool WaitClosed(TimeSpan timeout) => (m_encoder?.WaitFinished(timeout) ?? true) && IsClosed;
}
