/*
 * Fits MP3EncodeHandel to the steps of EncoderPipeline: StartCoder opens the encoder, EncodeFrame
 * turns one frame of PCM into MP3 bytes, and FinishCoder closes it and emits the bytes it still
 * held. The frame array made in the constructor sets both the frame size and the capacity of the
 * ring.
 */
using Base;

/// <summary>PCM to MP3 on a worker thread: blocks go through a byte ring, the MP3 bytes to the output callback.</summary>
public sealed class MP3AudioEncoder : EncoderPipeline
{
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly MP3EncodeHandel _encodehandel;
    private readonly byte[] _encodeBuffer;
    private readonly int _dspbufferlength = MP3EncodeHandel.MaxFrameSamples;
#pragma warning restore IDE1006

    public MP3AudioEncoder(int insampleRate, int outsampleRate, int channels, int quality)
        : base(nameof(MP3AudioEncoder))
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 2);
        _encodehandel = new MP3EncodeHandel(insampleRate, outsampleRate, channels, quality);
        // Two bytes per sample: stereo gives 2 * 4,096 * 2 = 16,384 bytes, and the ring holds four
        // such frames.
        _encodeBuffer = new byte[channels * _dspbufferlength * 2];
    }

    private protected override int FrameBytes => _encodeBuffer.Length;

    private protected override byte[] FrameBuffer => _encodeBuffer;

    private protected override bool StartCoder()
    {
        _encodehandel.Start();
        // Start returns nothing, so a failure shows only here.
        return _encodehandel.IsWorking;
    }

    private protected override CircularBuffer CreateRing() => new(4 * _encodeBuffer.Length);

    /// <summary>
    /// Converts bytes to samples per channel: 16,384 stereo bytes are 4,096.
    /// </summary>
    private protected override byte[]? EncodeFrame(byte[] frame, int length, out int size) =>
        _encodehandel.EncodeFrameBuffer(frame, length / (2 * _encodehandel.Channel), out size);

    private protected override void FinishCoder(Action<byte[], int>? output)
    {
        var last = _encodehandel.Stop(out var size);
        Emit(output, last, size);
    }
}
