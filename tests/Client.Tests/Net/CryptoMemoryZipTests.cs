/*
 * Builds zips in memory, packs them with CryptoZipWriter and reads them back through
 * CryptoMemoryZip. Deciphered, a packed block starts with the zip's length as a 4-byte
 * little-endian number, followed by the LZMA properties and data. Damage is done at two levels: to
 * the zip bytes before packing, or to the block's header, which is deciphered, changed and
 * enciphered again with the same call. Damage to the block fails in the constructor, while damage
 * to one entry shows up only when LoadFile reads it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using ContentBuild;
using Engine.Core;

namespace Client.Tests.Net;

public class CryptoMemoryZipTests
{
    private static readonly byte[] s_random = RandomBytes(70_000, 3);

    [Fact]
    public void APackedZipIsReadBackEntryByEntry()
    {
        var block = CryptoZipWriter.Pack(SampleZip());
        // The constructor deciphers the array it is given in place, so a copy is needed to show
        // the change.
        var enciphered = (byte[])block.Clone();
        using var log = new LogCapture();

        using var zip = new CryptoMemoryZip(block);

        Assert.NotEqual(enciphered, block);
        Assert.Equal(SampleZip().Length, BinaryPrimitives.ReadInt32LittleEndian(block));
        Assert.Equal("icon"u8.ToArray(), zip.LoadFile("ui/icons/a.png"));
        // Lookups ignore case. The entry was stored with backslashes and is found with forward
        // slashes, but a request with backslashes is not converted and finds nothing.
        Assert.Equal("icon"u8.ToArray(), zip.LoadFile("UI/Icons/A.png"));
        Assert.Null(zip.LoadFile("ui\\icons\\a.png"));
        // Two entries differ only in case; the later one, with the content "second", wins.
        Assert.Equal("second"u8.ToArray(), zip.LoadFile("docs/readme.txt"));
        Assert.Equal(s_random, zip.LoadFile("Data/Random.bin"));
        Assert.Equal("stored"u8.ToArray(), zip.LoadFile("stored.txt"));
        // An empty file gives an empty array, whereas null means that no such file is indexed.
        // Folder entries are not indexed either.
        Assert.Equal(Array.Empty<byte>(), zip.LoadFile("empty.txt"));
        Assert.Null(zip.LoadFile("folder/"));
        Assert.Null(zip.LoadFile("folder"));
        Assert.True(log.Has(LogKind.Warning, "file: ui\\icons\\a.png not find!"));
        Assert.True(log.Has(LogKind.Warning, "file: folder/ not find!"));
    }

    [Fact]
    public void ArchivesKeepTheirOwnIndexAndForgetItWhenDisposed()
    {
        var first = new CryptoMemoryZip(CryptoZipWriter.Pack(SampleZip()));
        using var second = new CryptoMemoryZip(CryptoZipWriter.Pack(Zip(("only.txt", "other"u8.ToArray(), CompressionLevel.Optimal))));

        Assert.Null(second.LoadFile("stored.txt"));
        Assert.Equal("stored"u8.ToArray(), first.LoadFile("stored.txt"));

        first.Dispose();

        // After Dispose a lookup answers null instead of throwing, and the other archive keeps its
        // files.
        Assert.Null(first.LoadFile("stored.txt"));
        Assert.Equal("other"u8.ToArray(), second.LoadFile("ONLY.txt"));
    }

    [Fact]
    public void AHugeDictionaryClaimIsNotAllocated()
    {
        var zipBytes = SampleZip();
        var block = CryptoZipWriter.Pack(zipBytes);
        Rc4.CryptWithBuiltInKey(block, block.Length);
        // Bytes 0 to 3 hold the unpacked length and byte 4 the LZMA property byte, so the
        // dictionary size starts at byte 5. RC4 is its own inverse: the call before this line
        // deciphers the block and the one after enciphers it again.
        BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(5), uint.MaxValue);
        Rc4.CryptWithBuiltInKey(block, block.Length);

        using var zip = new CryptoMemoryZip(block);

        Assert.Equal(s_random, zip.LoadFile("data/random.bin"));
    }

    [Fact]
    public void DataThatUnpacksToManyTimesItsPackedSizeReadsBackWhole()
    {
        var zeros = new byte[3_000_000];
        var block = CryptoZipWriter.Pack(Zip(("stored.bin", zeros, CompressionLevel.NoCompression), ("deflated.bin", zeros, CompressionLevel.Optimal)));
        // The zip holds 3,000,000 stored zeros, so the block unpacks to more than 30 times its
        // size. A plausibility check on the unpacked size has to let such data pass.
        Assert.True(block.Length < 100_000);

        using var zip = new CryptoMemoryZip(block);

        Assert.Equal(zeros, zip.LoadFile("stored.bin"));
        Assert.Equal(zeros, zip.LoadFile("deflated.bin"));
    }

    /// <summary>
    /// Yields deciphered blocks, each spoiled in one place, with a part of the expected message.
    /// The test enciphers them again before use.
    /// </summary>
    public static TheoryData<string, byte[]> BadBlocks()
    {
        var good = Decipher(CryptoZipWriter.Pack(SampleZip()));
        var negative = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(negative, -1);
        var huge = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(huge, int.MaxValue);
        var longer = (byte[])good.Clone();
        // A claim of 1000 bytes too many is plausible enough to get past the size check that stops
        // -1 and int.MaxValue; it fails when the decoder runs out of data.
        BinaryPrimitives.WriteInt32LittleEndian(longer, BinaryPrimitives.ReadInt32LittleEndian(good) + 1000);
        var badProperties = (byte[])good.Clone();
        // A valid LZMA property byte is below 9 * 5 * 5 = 225, so 255 cannot be decoded.
        badProperties[4] = 0xFF;
        var notZip = Decipher(CryptoZipWriter.Pack(RandomBytes(5000, 9)));
        return new()
        {
            { "no header", good[..5] },
            { "unpacked size", negative },
            { "unpacked size", huge },
            { "LZMA decoding failed", good[..(good.Length / 2)] },
            { "LZMA decoding failed", longer },
            { "LZMA decoding failed", badProperties },
            { "not a zip archive", notZip },
        };
    }

    [Theory]
    [MemberData(nameof(BadBlocks))]
    public void ABlockThatIsNotAPackedZipFailsWithALoggedError(string reason, byte[] deciphered)
    {
        using var log = new LogCapture();
        // Ciphering works in place, so a copy keeps the row's own array unchanged.
        var block = (byte[])deciphered.Clone();
        Rc4.CryptWithBuiltInKey(block, block.Length);

        var error = Assert.Throws<InvalidDataException>(() => new CryptoMemoryZip(block));

        Assert.Contains(reason, error.Message);
        Assert.True(log.Has(LogKind.Error, reason));
    }

    [Fact]
    public void AFileWhoseDataIsDamagedFailsToTheCaller()
    {
        var zipBytes = Zip(("big.bin", s_random, CompressionLevel.NoCompression));
        // The entry is stored uncompressed, so its content appears verbatim in the zip and can be
        // found by its first 64 bytes. Flipping one byte inside it leaves the zip's structure
        // whole but breaks the entry's checksum.
        var at = zipBytes.AsSpan().IndexOf(s_random.AsSpan(0, 64));
        zipBytes[at + 1000] ^= 0xFF;

        using var zip = new CryptoMemoryZip(CryptoZipWriter.Pack(zipBytes));

        Assert.Throws<InvalidDataException>(() => zip.LoadFile("big.bin"));
    }

    // The entry's headers claim more bytes than its data unpacks to, by a little or by far.
    [Theory]
    [InlineData(CompressionLevel.Optimal, 1000)]
    [InlineData(CompressionLevel.Optimal, 50_000_000)]
    [InlineData(CompressionLevel.NoCompression, 1000)]
    [InlineData(CompressionLevel.NoCompression, 50_000_000)]
    public void AFileThatClaimsMoreBytesThanItHoldsIsRefusedWithALoggedError(CompressionLevel level, int extra)
    {
        using var log = new LogCapture();
        var zipBytes = Zip(("short.bin", s_random, level));
        ClaimSize(zipBytes, s_random.Length + extra);
        using var zip = new CryptoMemoryZip(CryptoZipWriter.Pack(zipBytes));

        var error = Assert.Throws<InvalidDataException>(() => zip.LoadFile("short.bin"));

        // With 1000 extra bytes the message names 70000 of 71000 bytes. The zip itself opens; the
        // shortfall is found only when the entry is unpacked.
        Assert.Contains("short.bin: the data holds only " + s_random.Length + " of the " + (s_random.Length + extra) + " bytes it claims", error.Message);
        Assert.True(log.Has(LogKind.Error, error.Message));
    }

    private static byte[] SampleZip() => Zip(
        ("UI\\Icons\\A.png", "icon"u8.ToArray(), CompressionLevel.Optimal),
        ("folder/", [], CompressionLevel.Optimal),
        ("docs/Readme.txt", "first"u8.ToArray(), CompressionLevel.Optimal),
        ("docs/README.TXT", "second"u8.ToArray(), CompressionLevel.Optimal),
        ("data/random.bin", s_random, CompressionLevel.Optimal),
        ("stored.txt", "stored"u8.ToArray(), CompressionLevel.NoCompression),
        ("empty.txt", [], CompressionLevel.Optimal));

    private static byte[] Zip(params (string Name, byte[] Content, CompressionLevel Level)[] entries)
    {
        using var memory = new MemoryStream();
        // The central directory is written when the archive is disposed, so this block must end
        // before ToArray; leaveOpen keeps the memory stream usable after that.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content, level) in entries)
            {
                var entry = archive.CreateEntry(name, level);
                // A fixed time makes equal entries give equal zip bytes on each call.
                entry.LastWriteTime = new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
                if (!name.EndsWith('/'))
                {
                    using var stream = entry.Open();
                    stream.Write(content);
                }
            }
        }

        return memory.ToArray();
    }

    /// <summary>Writes <paramref name="size"/> as the unpacked size in the local and the central header of a one-entry zip.</summary>
    private static void ClaimSize(byte[] zipBytes, int size)
    {
        // The unpacked size lies 22 bytes into the local header and 24 bytes into the central one.
        // The packed sizes stay true, so only the claim about the unpacked data is false.
        var local = zipBytes.AsSpan().IndexOf("PK\u0003\u0004"u8);
        var central = zipBytes.AsSpan().IndexOf("PK\u0001\u0002"u8);
        BinaryPrimitives.WriteInt32LittleEndian(zipBytes.AsSpan(local + 22), size);
        BinaryPrimitives.WriteInt32LittleEndian(zipBytes.AsSpan(central + 24), size);
    }

    /// <summary>
    /// Deciphers in place and returns the same array, not a copy.
    /// </summary>
    private static byte[] Decipher(byte[] block)
    {
        Rc4.CryptWithBuiltInKey(block, block.Length);
        return block;
    }

    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
