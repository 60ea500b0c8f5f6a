/*
 * Checks that a bank survives being written and read, and that a spoiled one is refused with an
 * InvalidDataException that carries a message. Each damage case starts from the same written bank
 * and changes its bytes in one way before the read. Two of them go through Rechecked, which renews
 * the checksum so that only the payload is at fault.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class BankFormatTests
{
    [Fact]
    public void ABankReadsBackAsWritten()
    {
        var content = TestBanks.Content();
        var read = BankFormat.Read(BankFormat.Write(content));

        Assert.Equal(content.Name, read.Name);
        Assert.Equal(content.Buses, read.Buses);
        Assert.Equal(content.Samples[0].Data, read.Samples[0].Data);
        Assert.Equal(content.Events.Select(e => (e.Id, e.Path, e.BusPath, e.Instrument)), read.Events.Select(e => (e.Id, e.Path, e.BusPath, e.Instrument)));
        // Index 2 is the ramp event, the only one in the test bank with a parameter.
        Assert.Equal(content.Events[2].Parameters, read.Events[2].Parameters);
    }

    /// <summary>
    /// The offsets follow the written layout, with the checksum at 12 and the payload from 16. The
    /// payload opens with the bank's name, so 16 holds its length, and 16 + 7 skips one length byte
    /// and the six letters of "Master" to reach the bus count.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "cut short", b => b[..^7] },
        { "not a bank", b => [.. "XBNK"u8, .. b[4..]] },
        { "checksum", b => Flip(b, b.Length - 3) },
        { "bus count", b => Rechecked(b, 16 + 7, 0xFF) },
        { "string length", b => Rechecked(b, 16, 0xFF) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedBankIsRefusedWithAReason(string damage, Func<byte[], byte[]> spoil)
    {
        var error = Assert.Throws<InvalidDataException>(() => BankFormat.Read(spoil(BankFormat.Write(TestBanks.Content()))));
        Assert.False(string.IsNullOrEmpty(error.Message), damage);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x55;
        return copy;
    }

    /// <summary>A changed payload byte under a checksum made again, so the reader's own checks must catch it.</summary>
    private static byte[] Rechecked(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        copy[at + 1] = value;
        BitConverter.TryWriteBytes(copy.AsSpan(12), System.IO.Hashing.Crc32.HashToUInt32(copy.AsSpan(16)));
        return copy;
    }
}
