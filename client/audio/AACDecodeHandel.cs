using Base;

/// <summary>
/// Decodes ADTS AAC frames to 16-bit interleaved PCM through "aac_converter". The decoder starts with the first
/// frame it is given; each decoded frame (at most 4,096 bytes) is copied into one reused array.
/// </summary>
public sealed unsafe class AACDecodeHandel : IDisposable
{
    public const string ConverterDLL = AacConverter.LibraryName;

    /// <summary>The fewest bytes an ADTS frame has: its head.</summary>
    public const int AdtsHeaderSize = AacConverter.AdtsHeaderBytes;

#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private AacDecoderHandle? _decoder;
    private int _sampleRate;
    private int _channel;
    private bool _decodeing;
    private readonly NativeBuffer _outputHandle = new(AacConverter.DecodeOutputBytes);
    private readonly byte[] _outputBuffer = new byte[AacConverter.DecodeOutputBytes];
#pragma warning restore IDE1006

    public int SampleRate => _sampleRate;

    public int Channel => _channel;

    public bool IsWorking => _decodeing;

    /// <summary>Starts the decoder for the stream whose first frame this is; that frame is decoded once and its output dropped.</summary>
    public void Start(byte[] frame, int size)
    {
        if (_decodeing || !ValidSize(frame, size) || !AacConverter.IsAvailable)
        {
            return;
        }

        _decoder?.Dispose();
        fixed (byte* bytes = frame)
        {
            _decoder = AacConverter.StartDecode(bytes, size, out _sampleRate, out _channel);
        }

        if (_decoder.IsInvalid)
        {
            _decoder.Dispose();
            _decoder = null;
            _sampleRate = 0;
            _channel = 0;
            return;
        }

        Decode(frame, size);
        _decodeing = true;
    }

    /// <summary>
    /// Decodes one frame; null when there is no decoder. The array returned holds <paramref name="outSize"/> bytes of
    /// this frame, 0 when it did not decode.
    /// </summary>
    public byte[]? DecodeFrameBuffer(byte[] frame, int size, out int outSize)
    {
        outSize = 0;
        if (!ValidSize(frame, size))
        {
            return _decoder == null ? null : _outputBuffer;
        }

        if (!_decodeing)
        {
            Start(frame, size);
        }

        if (_decoder == null)
        {
            return null;
        }

        outSize = Decode(frame, size);
        return _outputBuffer;
    }

    public void Stop()
    {
        _decodeing = false;
        _decoder?.Dispose();
        _decoder = null;
    }

    public void Dispose()
    {
        Stop();
        _outputHandle.Dispose();
    }

    /// <summary>
    /// Whether the bytes start with an ADTS head: sync word, byte 6 0xFC, and a frame length of at least the head
    /// and at most <paramref name="size"/>.
    /// </summary>
    public static bool CheckIsADTSFrame(byte[]? bytes, int size)
    {
        if (bytes == null || size < AdtsHeaderSize || size > bytes.Length || !HeadMarks(bytes))
        {
            return false;
        }

        var length = FrameLength(bytes);
        return length >= AdtsHeaderSize && length <= size;
    }

    /// <summary>
    /// Reads the next ADTS frame of a seekable stream into <paramref name="array"/>, skipping bytes that do not start
    /// one; its length, or 0 when no whole frame follows (the stream then stands where that frame starts). A frame
    /// longer than the array is skipped with an error.
    /// </summary>
    public static int GetOneADTSFrame(Stream? stream, byte[] array)
    {
        if (stream == null || !stream.CanSeek || array.Length < AdtsHeaderSize)
        {
            return 0;
        }

        while (stream.Length - stream.Position >= AdtsHeaderSize)
        {
            stream.ReadExactly(array, 0, AdtsHeaderSize);
            var length = HeadMarks(array) ? FrameLength(array) : 0;
            if (length < AdtsHeaderSize)
            {
                stream.Seek(1 - AdtsHeaderSize, SeekOrigin.Current);
                continue;
            }

            stream.Seek(-AdtsHeaderSize, SeekOrigin.Current);
            if (stream.Length - stream.Position < length)
            {
                return 0;
            }

            if (length > array.Length)
            {
                Debugger.LogError("ADTS frame of " + length + " bytes is longer than the array of " + array.Length + " bytes, skipped");
                stream.Seek(length, SeekOrigin.Current);
                continue;
            }

            stream.ReadExactly(array, 0, length);
            return length;
        }

        return 0;
    }

    private static bool HeadMarks(byte[] bytes) => bytes[0] == 0xFF && bytes[1] >= 0xF0 && bytes[6] == 0xFC;

    private static int FrameLength(byte[] bytes) => ((bytes[3] & 3) << 11) | (bytes[4] << 3) | (bytes[5] >> 5);

    private static bool ValidSize(byte[]? frame, int size)
    {
        if (frame != null && size > 0 && size <= frame.Length)
        {
            return true;
        }

        Debugger.LogError("AAC frame size " + size + " does not fit its " + (frame?.Length ?? 0) + " bytes");
        return false;
    }

    private int Decode(byte[] frame, int size)
    {
        int produced;
        int result;
        fixed (byte* bytes = frame)
        {
            result = AacConverter.DecodeOneFrame(_decoder!, bytes, size, _outputHandle.Pointer, out produced);
        }

        return result == 0 && produced > 0 && _outputHandle.CopyTo(_outputBuffer, produced) ? produced : 0;
    }
}
