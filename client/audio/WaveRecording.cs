using System.Buffers.Binary;

/// <summary>
/// A recording into a 16-bit PCM WAV file: the header at the microphone's start, each block appended, the sizes
/// patched after the last block. The sizes are unsigned 32-bit numbers, so the recording ends before the file
/// reaches 4 GiB.
/// </summary>
internal sealed class WaveRecording(FileStream file, Action? onEnded) : FileRecording("WaveFileRecorder", file, onEnded)
{
    /// <summary>The header with the data chunk's head.</summary>
    public const int FileHeaderBytes = WaveHeader.MinHeaderSize + 8;

    private readonly long m_maxData = uint.MaxValue - FileHeaderBytes;
    private long m_data = -1;

    /// <summary>A limit under the format's own, so tests can reach it.</summary>
    internal long MaxDataBytes { get => m_maxData; init => m_maxData = Math.Min(value, uint.MaxValue - FileHeaderBytes); }

    public override void OnMicStart(int rate, int channels)
    {
        // The layout's 36 bytes whatever header size Lua asked for, so the sizes patched at the stop stay in place.
        var head = new byte[FileHeaderBytes];
        WaveHeader.ToBytes(new WaveHeader(rate, channels, 16, 0)).AsSpan(0, WaveHeader.MinHeaderSize).CopyTo(head);
        "data"u8.CopyTo(head.AsSpan(WaveHeader.MinHeaderSize));
        if (Write(head, head.Length))
        {
            m_data = 0;
        }
    }

    public override bool OnData(byte[] data, int size)
    {
        if (m_data < 0 || size <= 0 || size > data.Length)
        {
            return false;
        }

        if (m_data + size > m_maxData)
        {
            m_data = -1;
            End("a WAV file holds at most " + m_maxData + " bytes of samples");
            return false;
        }

        if (!Write(data, size))
        {
            return false;
        }

        m_data += size;
        return true;
    }

    public override void Stop()
    {
        if (IsClosed)
        {
            return;
        }

        if (m_data < 0 && !HasHeader())
        {
            Discard("the microphone never started");
            return;
        }

        Close(file =>
        {
            var length = file.Length;
            Span<byte> size = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)(length - FileHeaderBytes));
            file.Position = FileHeaderBytes - 4;
            file.Write(size);
            BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)(length - 8));
            file.Position = 4;
            file.Write(size);
            file.Flush();
        });
    }

    private bool HasHeader()
    {
        var has = false;
        WithFile(file => has = file.Length >= FileHeaderBytes);
        return has;
    }
}
