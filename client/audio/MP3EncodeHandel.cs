using Base;

/// <summary>
/// Encodes 16-bit interleaved PCM to MP3 through "aac_converter"; the encoded bytes are copied into one reused
/// array. The encoder starts with the first block it is given.
/// </summary>
public sealed unsafe class MP3EncodeHandel : IDisposable
{
    public const string ConverterDLL = AacConverter.LibraryName;

    /// <summary>The most samples per channel one block may hold.</summary>
    public const int MaxFrameSamples = AacConverter.Mp3MaxFrameSamples;

#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly int _insampleRate;
    private readonly int _outsampleRate;
    private readonly int _channel;
    private readonly int _quality;
    private Mp3EncoderHandle? _encoder;
    private bool _encodeing;
    private NativeBuffer? _outputHandle;
    private byte[]? _outputBuffer;
    private int _maxmp3buffer;
#pragma warning restore IDE1006

    /// <param name="quality">0 to 100 (clamped), 100 the best.</param>
    public MP3EncodeHandel(int insampleRate, int outsampleRate, int channels, int quality)
    {
        _insampleRate = insampleRate;
        _outsampleRate = outsampleRate;
        _channel = channels;
        _quality = (100 - Math.Clamp(quality, 0, 100)) / 10;
    }

    public int Channel => _channel;

    public bool IsWorking => _encodeing;

    public void Start()
    {
        if (_encodeing || !AacConverter.IsAvailable)
        {
            return;
        }

        if (_outsampleRate != 0 && _outsampleRate is < 8000 or > 48000)
        {
            Debugger.LogError("MP3 output rate " + _outsampleRate + " Hz is neither 0 nor 8000-48000 Hz");
            return;
        }

        var encoder = AacConverter.StartEncodeMp3(_insampleRate, _outsampleRate, _channel, _quality, out var maxBytes);
        if (encoder.IsInvalid || maxBytes < AacConverter.Mp3MaxOutputBytes)
        {
            encoder.Dispose();
            Debugger.LogError("MP3 encoder does not start for " + _insampleRate + " Hz to " + _outsampleRate + " Hz, " + _channel + " channels");
            return;
        }

        _encoder = encoder;
        _maxmp3buffer = maxBytes;
        _outputHandle = new NativeBuffer(_maxmp3buffer);
        _outputBuffer = new byte[_maxmp3buffer];
        _encodeing = true;
    }

    /// <summary>
    /// Encodes <paramref name="samplesPerChannel"/> samples per channel (at most 4,096) from the start of
    /// <paramref name="pcm"/>; null when there is no encoder. The array returned holds <paramref name="outSize"/> bytes.
    /// </summary>
    public byte[]? EncodeFrameBuffer(byte[] pcm, int samplesPerChannel, out int outSize)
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

        if (samplesPerChannel < 0 || samplesPerChannel > MaxFrameSamples || (long)samplesPerChannel * _channel * 2 > pcm.Length)
        {
            Debugger.LogError("MP3 block of " + samplesPerChannel + " samples per channel does not fit " + pcm.Length + " bytes or 4096 samples");
            return _outputBuffer;
        }

        int produced;
        int result;
        fixed (byte* bytes = pcm)
        {
            result = AacConverter.EncodeOneMp3Frame(_encoder, bytes, samplesPerChannel, _channel, _outputHandle!.Pointer, out produced);
        }

        if (result == 0 && produced > 0 && _outputHandle.CopyTo(_outputBuffer!, produced))
        {
            outSize = produced;
        }

        return _outputBuffer;
    }

    /// <summary>Ends the encoder; its last bytes (<paramref name="outSize"/> of them), or null when there was none.</summary>
    public byte[]? Stop(out int outSize)
    {
        outSize = 0;
        _encodeing = false;
        if (_encoder == null)
        {
            return null;
        }

        var produced = _encoder.Finish(_outputHandle!);
        _encoder.Dispose();
        _encoder = null;
        var last = _outputBuffer!;
        if (produced > 0 && _outputHandle!.CopyTo(last, produced))
        {
            outSize = produced;
        }

        _outputHandle!.Dispose();
        _outputHandle = null;
        _outputBuffer = null;
        return last;
    }

    public void Dispose() => Stop(out _);
}
