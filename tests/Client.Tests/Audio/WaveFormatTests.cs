/*
 * Checks the bytes WaveHeader and WaveData write, with their numbers in little-endian order, and
 * the values WaveHeader.Parse reads back. The expected sizes and bytes are worked out by hand, so
 * they don't lean on the code under test. WaveHeader.HeaderSize is static, so a value set there
 * governs later ToBytes calls too.
 */
using System.Buffers.Binary;
using Client.Tests.Net;
using Engine.Core;

namespace Client.Tests.Audio;

public sealed class WaveFormatTests
{
    [Fact]
    public void HeaderIsTheRiffLayoutAndParsesBack()
    {
        var header = new WaveHeader(44100, 2, 16, 1000);
        // 44100 samples of 2 channels at 2 bytes each make 176400 bytes a second and 4 bytes a
        // sample step; 1000 data bytes plus the 28 header bytes after the first 8 make 1028.
        Assert.Equal(176400, header.ByteRates);
        Assert.Equal(4, header.SampleSize);
        Assert.Equal(1028, header.BytesBehind);

        var bytes = WaveHeader.ToBytes(header);
        byte[] expected =
        [
            .. "RIFF"u8, 0x04, 0x04, 0, 0, .. "WAVE"u8, .. "fmt "u8, 16, 0, 0, 0, 1, 0, 2, 0,
            0x44, 0xAC, 0, 0, 0x10, 0xB1, 0x02, 0, 4, 0, 16, 0,
        ];
        Assert.Equal(expected, bytes);

        var parsed = WaveHeader.Parse(bytes);
        Assert.Equal(header, parsed);
        Assert.Equal(("RIFF", "WAVE", "fmt "), (parsed.ResourceSymbol, parsed.FileSymbol, parsed.FormatSymbol));
    }

    [Fact]
    public void ShortHeadersAndSizesUnderTheLayoutAreRefused()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // The layout takes 36 bytes, so 35 is the longest array that is still too short.
        Assert.Equal(default, WaveHeader.Parse(new byte[35]));
        Assert.Equal(default, WaveHeader.Parse(null));
        WaveHeader.HeaderSize = 20;
        Assert.Equal(36, WaveHeader.HeaderSize);
        Assert.Equal(2, log.Count(LogKind.Error, "WaveHeader.Parse refused"));
        Assert.True(log.Has(LogKind.Error, "HeaderSize 20 refused"));

        WaveHeader.HeaderSize = 40;
        Assert.Equal(40, WaveHeader.ToBytes(new WaveHeader(8000, 1, 16, 0)).Length);
    }

    [Fact]
    public void DataChunkIsItsSymbolLengthAndSamples()
    {
        var data = new WaveData([1, 2, 3, 4, 5, 6, 7, 8, 9, 10]);
        var bytes = WaveData.ToBytes(data);
        Assert.Equal(18, bytes.Length);
        Assert.Equal("data"u8.ToArray(), bytes[..4]);
        Assert.Equal(10u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(data.Data, bytes[8..]);
        // Size counts the 4 symbol bytes, the 4 length bytes and the 10 samples; DataLength counts
        // the samples alone.
        Assert.Equal((18L, 10u), (data.Size, data.DataLength));
    }
}
