using Base;

/// <summary>PCM to AAC on a worker thread: blocks go through a byte ring, each ADTS frame to the output callback.</summary>
public sealed class AudioEncoder : EncoderPipeline
{
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly AACEncodeHandel _encodehandel;
    private readonly int _buffersize;
    private byte[] _encodeBuffer = [];
#pragma warning restore IDE1006

    /// <param name="bufferSize">Bytes of the ring; rounded up to a power of two.</param>
    public AudioEncoder(int sampleRate, int channels, int quality, int bufferSize)
        : base(nameof(AudioEncoder))
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bufferSize, CircularBuffer.MaxSize);
        _encodehandel = new AACEncodeHandel(sampleRate, channels, quality);
        _buffersize = bufferSize;
    }

    public int SamplePerFrame => _encodehandel.SamplePerFrame;

    /// <summary>The ring holds at least half the size asked for.</summary>
    public bool IsBusy => (Ring?.length ?? 0) >= _buffersize / 2;

    private protected override int FrameBytes => _encodehandel.SamplePerFrame * 2;

    private protected override byte[] FrameBuffer => _encodeBuffer;

    private protected override bool StartCoder()
    {
        _encodehandel.Start();
        if (!_encodehandel.IsWorking)
        {
            return false;
        }

        if (_encodeBuffer.Length != FrameBytes)
        {
            _encodeBuffer = new byte[FrameBytes];
        }

        return true;
    }

    private protected override CircularBuffer CreateRing() => new(Math.Max(_buffersize, FrameBytes));

    private protected override byte[]? EncodeFrame(byte[] frame, int length, out int size) =>
        _encodehandel.EncodeFrameBuffer(frame, length, length, out size);

    private protected override void FinishCoder(Action<byte[], int>? output)
    {
        if (_encodehandel.IsWorking)
        {
            // The coder holds frames back for its look-ahead; an empty frame hands them out one by one.
            byte[]? bytes;
            int size;
            do
            {
                bytes = _encodehandel.EncodeFrameBuffer(_encodeBuffer, 0, 0, out size);
                Emit(output, bytes, size);
            }
            while (size > 0);
        }

        _encodehandel.Stop();
    }
}
