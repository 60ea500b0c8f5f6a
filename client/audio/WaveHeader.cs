using System.Buffers.Binary;
using System.Text;
using Base;
using Engine.Core;

/// <summary>
/// The first 36 bytes of a 16-bit PCM WAV file: the RIFF head and the format chunk. The sizes in it are unsigned
/// 32-bit numbers in the file.
/// </summary>
public struct WaveHeader
{
    /// <summary>The bytes a header takes; the layout needs at least this many.</summary>
    public const int MinHeaderSize = 36;

#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private string mResourceSymbol;
    private int mBytesBehind;
    private string mFileSymbol;
    private string mFormatSymbol;
    private int mFilter;
    private short mFormatType;
    private short mChannels;
    private int mSampleRates;
    private int mByteRates;
    private short mSampleSize;
    private short mPcmWidth;
#pragma warning restore IDE1006

    /// <param name="bodySize">Bytes of the data chunk with its 8-byte head.</param>
    public WaveHeader(int sampleRate, int channels, int bits, int bodySize)
    {
        mResourceSymbol = "RIFF";
        mBytesBehind = bodySize + 28;
        mFileSymbol = "WAVE";
        mFormatSymbol = "fmt ";
        mFilter = 16;
        mFormatType = 1;
        mChannels = (short)channels;
        mSampleRates = sampleRate;
        mByteRates = sampleRate * channels * bits / 8;
        mSampleSize = (short)(channels * bits / 8);
        mPcmWidth = (short)bits;
    }

    /// <summary>Bytes <see cref="ToBytes"/> gives; a value under 36 is refused with an error.</summary>
    public static int HeaderSize
    {
        get => Settings.HeaderSize;
        set
        {
            if (value < MinHeaderSize)
            {
                Debugger.LogError("WaveHeader.HeaderSize " + value + " refused: a header takes " + MinHeaderSize + " bytes");
                return;
            }

            Settings.HeaderSize = value;
        }
    }

    public readonly string ResourceSymbol => mResourceSymbol;

    public readonly int BytesBehind => mBytesBehind;

    public readonly string FileSymbol => mFileSymbol;

    public readonly string FormatSymbol => mFormatSymbol;

    public readonly int Filter => mFilter;

    public readonly short FormatType => mFormatType;

    public readonly short Channels => mChannels;

    public readonly int SampleRates => mSampleRates;

    public readonly int ByteRates => mByteRates;

    public readonly short SampleSize => mSampleSize;

    public readonly short PcmWidth => mPcmWidth;

    private static WaveFormatSettings Settings => EngineContext.Current.GetOrAdd(static () => new WaveFormatSettings());

    public static byte[] ToBytes(WaveHeader header)
    {
        var bytes = new byte[HeaderSize];
        var span = bytes.AsSpan();
        WriteSymbol(span, header.mResourceSymbol);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], header.mBytesBehind);
        WriteSymbol(span[8..], header.mFileSymbol);
        WriteSymbol(span[12..], header.mFormatSymbol);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], header.mFilter);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], header.mFormatType);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], header.mChannels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], header.mSampleRates);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], header.mByteRates);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], header.mSampleSize);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], header.mPcmWidth);
        return bytes;
    }

    /// <summary>The header in the first 36 bytes; an empty header, with an error, when fewer are given.</summary>
    public static WaveHeader Parse(byte[]? bytes)
    {
        if (bytes == null || bytes.Length < MinHeaderSize)
        {
            Debugger.LogError("WaveHeader.Parse refused " + (bytes?.Length ?? 0) + " bytes: a header takes " + MinHeaderSize);
            return default;
        }

        var span = bytes.AsSpan();
        return new WaveHeader
        {
            mResourceSymbol = Encoding.ASCII.GetString(span[..4]),
            mBytesBehind = BinaryPrimitives.ReadInt32LittleEndian(span[4..]),
            mFileSymbol = Encoding.ASCII.GetString(span[8..12]),
            mFormatSymbol = Encoding.ASCII.GetString(span[12..16]),
            mFilter = BinaryPrimitives.ReadInt32LittleEndian(span[16..]),
            mFormatType = BinaryPrimitives.ReadInt16LittleEndian(span[20..]),
            mChannels = BinaryPrimitives.ReadInt16LittleEndian(span[22..]),
            mSampleRates = BinaryPrimitives.ReadInt32LittleEndian(span[24..]),
            mByteRates = BinaryPrimitives.ReadInt32LittleEndian(span[28..]),
            mSampleSize = BinaryPrimitives.ReadInt16LittleEndian(span[32..]),
            mPcmWidth = BinaryPrimitives.ReadInt16LittleEndian(span[34..]),
        };
    }

    private static void WriteSymbol(Span<byte> target, string? symbol) =>
        Encoding.ASCII.GetBytes((symbol ?? string.Empty).PadRight(4).AsSpan(0, 4), target);

    private sealed class WaveFormatSettings
    {
        public volatile int HeaderSize = MinHeaderSize;
    }
}
