/*
 * Covers Rc4: the cipher itself, its refusal of bad lengths and keys, the choice and parsing of
 * the built-in key, and the helpers that write and read values at a running offset. RC4 combines
 * data with a keystream by XOR, so enciphering zero bytes yields the keystream itself; the
 * Keystream helper and several tests rely on this. Ciphering works in place on the array passed
 * in, so tests clone what they want to compare later. Refused input is checked twice, by unchanged
 * data and by the error line that LogCapture collects.
 */
using Engine.Core;

namespace Client.Tests.Net;

public class Rc4Tests
{
    // Published keystream samples (RFC 6229): key, offset into the keystream, 16 keystream bytes there.
    [Theory]
    [InlineData("0102030405", 0, "b2396305f03dc027ccc3524a0a1118a8")]
    [InlineData("0102030405", 16, "6982944f18fc82d589c403a47a0d0919")]
    [InlineData("0102030405060708", 0, "97ab8a1bf0afb96132f2f67258da15a8")]
    [InlineData("0102030405060708", 16, "8263efdb45c4a18684ef87e6b19e5b09")]
    [InlineData("0102030405060708090a0b0c0d0e0f10", 0, "9ac7cc9a609d1ef7b2932899cde41b97")]
    [InlineData("0102030405060708090a0b0c0d0e0f10", 240, "065902e4b620f6cc36c8589f66432f2b")]
    [InlineData("0102030405060708090a0b0c0d0e0f10", 1536, "ffa0b514647ec04f6306b892ae661181")]
    [InlineData("0102030405060708090a0b0c0d0e0f10", 4096, "a36a4c301ae8ac13610ccbc12256cacc")]
    [InlineData("0102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f20", 0, "eaa6bd25880bf93d3f5d1e4ca2611d91")]
    [InlineData("833222772a", 0, "80ad97bdc973df8a2e879e92a497efda")]
    public void KeystreamMatchesPublishedVectors(string keyHex, int offset, string expectedHex)
    {
        var key = Convert.FromHexString(keyHex);
        // Zero bytes turn into the bare keystream. It can only be produced from its start, so
        // everything before the offset is ciphered too.
        var data = new byte[offset + 16];
        var output = Array.Empty<byte>();

        Assert.True(Rc4.rc4_go(ref output, data, data.Length, key, key.Length, 0));

        // output began as another, empty array; the call points it at data, which was ciphered in
        // place.
        Assert.Same(data, output);
        Assert.Equal(expectedHex, Convert.ToHexString(data, offset, 16).ToLowerInvariant());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    public void ApplyingTwiceRestoresTheBytesWhateverTheDirection(byte first, byte second)
    {
        var key = "secret"u8.ToArray();
        var original = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
        var data = (byte[])original.Clone();
        var output = data;

        // Enciphers, restores and enciphers again. The last argument, the direction, makes no
        // difference, because applying the same XOR twice cancels it.
        Rc4.rc4_go(ref output, data, data.Length, key, key.Length, first);
        Assert.NotEqual(original, data);
        var onceEnciphered = (byte[])data.Clone();
        Rc4.rc4_go(ref output, data, data.Length, key, key.Length, second);

        Assert.Equal(original, data);
        // No state carries over between calls: the same input gives the same output again.
        Rc4.rc4_go(ref output, data, data.Length, key, key.Length, first);
        Assert.Equal(onceEnciphered, data);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void OnlyTheCountedBytesChange(int count)
    {
        var key = new byte[] { 9 };
        var data = Enumerable.Repeat((byte)0xAA, 10).ToArray();
        var output = data;

        Rc4.rc4_go(ref output, data, count, key, key.Length, 1);

        // The counted bytes are 0xAA combined with the keystream; those after them must still be
        // 0xAA. With a count of 0 nothing changes.
        var expected = Keystream(key, count).Select(k => (byte)(k ^ 0xAA)).Concat(Enumerable.Repeat((byte)0xAA, 10 - count));
        Assert.Equal(expected, data);
    }

    [Fact]
    public void KeySchedulesUseAtMostTheFirst256BytesAndRepeatShortKeys()
    {
        var longKey = Enumerable.Range(0, 300).Select(i => (byte)(i * 31 + 5)).ToArray();
        // Bytes 256 to 299 of the key have no effect, so cutting them off gives the same
        // keystream.
        Assert.Equal(Keystream(longKey, 64), Keystream(longKey[..256], 64));
        // A key of one byte is repeated to fill the schedule, so it equals 256 copies of that
        // byte.
        Assert.Equal(Keystream([0x42], 64), Keystream(Enumerable.Repeat((byte)0x42, 256).ToArray(), 64));
    }

    /// <summary>
    /// The data has 10 bytes and the key 1. The rows ask for one data byte too many, a negative
    /// count, an empty key and a key longer than its array.
    /// </summary>
    [Theory]
    [InlineData(11, 1)]
    [InlineData(-1, 1)]
    [InlineData(5, 0)]
    [InlineData(5, 2)]
    public void CountsThatDoNotFitTheArraysAreRefusedAndChangeNothing(long dataLength, int keyLength)
    {
        using var log = new LogCapture();
        var data = new byte[10];
        var output = data;

        Assert.False(Rc4.rc4_go(ref output, data, dataLength, [1], keyLength, 1));

        Assert.All(data, b => Assert.Equal(0, b));
        Assert.True(log.Has(LogKind.Error, "rc4: bad lengths"));
    }

    // A thread that has ciphered before must answer an empty key exactly as a fresh one does.
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void AnEmptyKeyLeavesTheDataUnchangedWithALoggedErrorOnEveryThread(bool threadUsedBefore, bool decrypt)
    {
        // Created before the thread starts, so the thread inherits its context and its log lines
        // are collected here.
        using var log = new LogCapture();
        var data = Enumerable.Range(0, 40).Select(i => (byte)i).ToArray();
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                if (threadUsedBefore)
                {
                    // Ciphers once with a good key, so that anything the thread keeps from earlier
                    // use is there when the empty key arrives.
                    Keystream("0102030405"u8.ToArray(), 64);
                }

                if (decrypt)
                {
                    Rc4.rc4_decrypt([], ref data, 0, data.Length);
                }
                else
                {
                    Rc4.rc4_encrypt("unused"u8.ToArray(), ref data, 0, data.Length);
                }
            }
            catch (Exception ex)
            {
                // An exception that escaped the thread would end the whole test process, so it is
                // kept and checked after Join.
                failure = ex;
            }
        });
        thread.Start();
        thread.Join();

        Assert.Null(failure);
        Assert.Equal(Enumerable.Range(0, 40).Select(i => (byte)i), data);
        Assert.True(log.Has(LogKind.Error, "rc4: bad lengths"));
    }

    // The keystream loop reads and writes the table through a pointer, unchecked: a shorter table would be memory
    // beside it, and an empty one no memory at all.
    [Theory]
    [InlineData(0)]
    [InlineData(255)]
    public void AWorkingStateWithoutAWholePermutationTableIsRefused(int entries)
    {
        var state = new Rc4.rc4_state { m = new int[entries] };
        var data = new byte[16];

        // Both entry points have to refuse the table themselves, since a caller can build an
        // rc4_state with any array. The check must come before the first byte is ciphered, so data
        // stays zero.
        Assert.Throws<ArgumentException>(() => Rc4.rc4_crypt(ref state, ref data, data.Length));
        Assert.Throws<ArgumentException>(() => Rc4.rc4_setup(ref state, [1], 1));
        Assert.Equal(new byte[16], data);
    }

    [Fact]
    public void ThreadsCipheringAtTheSameTimeEachGetTheirOwnKeystream()
    {
        var expected = Keystream("0102030405"u8.ToArray(), 4096);
        var results = new bool[8];
        var threads = Enumerable.Range(0, results.Length).Select(t => new Thread(() =>
        {
            // Even threads use the key of the expected stream. Odd ones cipher with another key at
            // the same time, so that working state shared between threads would corrupt the even
            // threads' results.
            var key = t % 2 == 0 ? "0102030405"u8.ToArray() : "other key"u8.ToArray();
            var ok = true;
            for (var round = 0; round < 200 && ok; round++)
            {
                var data = Keystream(key, 4096);
                // Only even threads compare; odd ones are there as disturbance and report true.
                // Each thread writes its own slot of results, which is read after all have been
                // joined.
                ok = t % 2 != 0 || data.AsSpan().SequenceEqual(expected);
            }

            results[t] = ok;
        })).ToList();

        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(results, Assert.True);
    }

    [Fact]
    public void TheBuiltInKeyIsEightBytesAndHandedOutAsACopy()
    {
        var first = Rc4.key;
        Assert.Equal(8, first.Length);
        Assert.Equal(8, Rc4.KeyLength);

        // Changing the returned array must not reach the key the cipher uses, so a later read of
        // Rc4.key still differs from it.
        first[0] ^= 0xFF;

        Assert.NotEqual(first, Rc4.key);
        var data = new byte[16];
        Assert.True(Rc4.CryptWithBuiltInKey(data, data.Length));
        // The data was zero, so it now holds the keystream of the built-in key.
        Assert.Equal(Keystream(Rc4.key, 16), data);
    }

    /// <summary>
    /// Digits of either case are accepted. Missing or empty text, an odd number of digits and other
    /// characters give null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("71b4e2093ac65df8", "711B52D20FA4D18D")]
    [InlineData("00", "00")]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("abc", null)]
    [InlineData("zz", null)]
    public void KeysAreParsedFromHexadecimalDigits(string? text, string? expectedHex)
    {
        var parsed = Rc4.ParseKey(text);
        Assert.Equal(expectedHex, parsed is null ? null : Convert.ToHexString(parsed));
    }

    /// <summary>
    /// The stored key wins if it can be parsed. A missing or empty one falls back to the build's
    /// key silently, an unreadable one falls back with a logged error.
    /// </summary>
    [Theory]
    [InlineData(null, "0011223344556677", "0011223344556677", false)]
    [InlineData("", "0011223344556677", "0011223344556677", false)]
    [InlineData("a1a2a3a4a5a6a7a8", "0011223344556677", "A1A2A3A4A5A6A7A8", false)]
    [InlineData("not a key", "0011223344556677", "0011223344556677", true)]
    public void AStoredKeyReplacesTheBuildsKey(string? stored, string built, string expectedHex, bool reported)
    {
        using var log = new LogCapture();
        Assert.Equal(expectedHex, Convert.ToHexString(Rc4.ChooseKey(stored, built)));
        Assert.Equal(reported, log.Has(LogKind.Error, "rc4: the stored setting ClientCipherKey"));
    }

    [Fact]
    public void ValuesWrittenAtARunningOffsetReadBackInOrder()
    {
        var buffer = new byte[64];
        // Each add or get call moves the offset past its value, so values must be read in the
        // order and with the types they were written.
        ushort offset = 0;
        Rc4.addbyte(buffer, ref offset, 0xFE);
        Rc4.addint16(buffer, ref offset, -2);
        Rc4.addint32(buffer, ref offset, -123456789);
        Rc4.addstring(buffer, ref offset, "Hé!");
        // One byte, two for the int16, four for the int32, then the string: a 2-byte length and 3
        // characters of 2 bytes each, 15 in all.
        Assert.Equal(1 + 2 + 4 + 2 + 6, offset);
        Assert.Equal(new byte[] { 0xFE, 0xFE, 0xFF }, buffer[..3]);
        // The string starts at 1 + 2 + 4 = 7. Its prefix counts bytes, not characters, so "Hé!"
        // has 6, and é is stored as E9 00.
        Assert.Equal(new byte[] { 6, 0, (byte)'H', 0, 0xE9, 0 }, buffer[7..13]);

        ushort read = 0;
        Assert.Equal(0xFE, Rc4.getbyte(buffer, ref read));
        Assert.Equal(-2, Rc4.getint16(buffer, ref read));
        Assert.Equal(-123456789, Rc4.getint32(buffer, ref read));
        Assert.Equal("Hé!", Rc4.getstring(buffer, ref read));
        Assert.Equal(offset, read);

        // Takes no offset and overwrites the first two bytes, low byte first.
        Rc4.addsize(buffer, 0x1234);
        Assert.Equal(new byte[] { 0x34, 0x12 }, buffer[..2]);
    }

    /// <summary>
    /// The first row claims 0x7FFF = 32767 bytes with one present, the second has the prefix
    /// 0xFFFE, and the third is too short to hold a prefix at all.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0x7F, 1 })]
    [InlineData(new byte[] { 0xFE, 0xFF, 1, 2 })]
    [InlineData(new byte[] { 1 })]
    public void StringsThatRunPastTheBufferReadAsEmptyWithoutMoving(byte[] buffer)
    {
        using var log = new LogCapture();
        ushort offset = 0;

        Assert.Equal(string.Empty, Rc4.getstring(buffer, ref offset));

        Assert.Equal(0, offset);
        Assert.True(log.Has(LogKind.Error, "rc4:"));
    }

    /// <summary>
    /// Each character becomes two forward slashes, u and four uppercase hexadecimal digits, plain
    /// ASCII letters included: A is 0x41 and gives //u0041.
    /// </summary>
    [Theory]
    [InlineData("A", "//u0041")]
    [InlineData("中a", "//u4E2D//u0061")]
    [InlineData("", "")]
    public void TextsAreSpelledAsUnicodeEscapes(string text, string expected) =>
        Assert.Equal(expected, Rc4.StringToUnicode(text));

    /// <summary>
    /// Returns the first bytes of the key's stream by enciphering zeros, as a reference for the
    /// other tests.
    /// </summary>
    private static byte[] Keystream(byte[] key, int length)
    {
        var data = new byte[length];
        var output = data;
        Rc4.rc4_go(ref output, data, length, key, key.Length, 0);
        return data;
    }
}
