using Base;

/// <summary>
/// Encodes 16-bit interleaved PCM to ADTS AAC frames through "aac_converter"; each encoded frame is copied into one
/// reused array. The encoder starts with the first frame it is given.
/// </summary>
public sealed unsafe class AACEncodeHandel : IDisposable
{
    public const string ConverterDLL = AacConverter.LibraryName;

#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly int _sampleRate;
    private readonly int _channel;
    private readonly int _quality;
    private int _samplePerFrame;
    private int _maxOutPutBytes;
    private AacEncoderHandle? _encoder;
    private bool _encodeing;
    private NativeBuffer? _outputHandle;
    private byte[]? _outputBuffer;
#pragma warning restore IDE1006

    public AACEncodeHandel(int sampleRate, int channels, int quality)
    {
        _sampleRate = sampleRate;
        _channel = channels;
        _quality = Math.Clamp(quality, 0, 100);
    }

    /// <summary>16-bit samples of all channels together in one frame; 0 before the encoder started.</summary>
    public int SamplePerFrame => _samplePerFrame;

    public int Channel => _channel;

    public bool IsWorking => _encodeing;

    public void Start()
    {
        if (_encodeing || !AacConverter.IsAvailable)
        {
            return;
        }

        var encoder = AacConverter.StartEncode(_sampleRate, _channel, _quality, out var samples, out var maxBytes);
        if (encoder.IsInvalid || samples <= 0 || maxBytes <= 0)
        {
            encoder.Dispose();
            Debugger.LogError("AAC encoder does not start for " + _sampleRate + " Hz, " + _channel + " channels");
            return;
        }

        _encoder = encoder;
        _samplePerFrame = samples;
        _maxOutPutBytes = maxBytes;
        _outputHandle = new NativeBuffer(2 * _maxOutPutBytes);
        _outputBuffer = new byte[2 * _maxOutPutBytes];
        _encodeing = true;
    }

    /// <summary>
    /// Encodes one frame of <paramref name="length"/> bytes (at most a frame; a shorter one is padded with silence,
    /// 0 drains a frame the coder still holds); null when there is no encoder. The array returned holds
    /// <paramref name="outSize"/> bytes of this frame, 0 when none came out.
    /// </summary>
    public byte[]? EncodeFrameBuffer(byte[] pcm, int length, int bytesLeft, out int outSize)
    {
        outSize = 0;
        if (!_encodeing)
        {
            Start();
        }

        if (_encoder == null)
        {
            return null;
        }

        if (length < 0 || length > pcm.Length || length > _samplePerFrame * 2)
        {
            Debugger.LogError("PCM block of " + length + " bytes does not fit a frame of " + (_samplePerFrame * 2) + " bytes");
            return _outputBuffer;
        }

        int produced;
        int result;
        fixed (byte* bytes = pcm)
        {
            result = AacConverter.EncodeOneFrame(_encoder, bytes, length, _outputHandle!.Length, bytesLeft, _outputHandle.Pointer, out produced);
        }

        if (result == 0 && produced > 0 && _outputHandle.CopyTo(_outputBuffer!, produced))
        {
            outSize = produced;
        }

        return _outputBuffer;
    }

    public void Stop()
    {
        _encodeing = false;
        if (_encoder != null)
        {
            _encoder.Dispose();
            _encoder = null;
            _outputHandle?.Dispose();
            _outputHandle = null;
            _outputBuffer = null;
        }
    }

    public void Dispose() => Stop();
}
