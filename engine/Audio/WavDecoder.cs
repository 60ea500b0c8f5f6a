/*
 * Turns a WAV file in memory into interleaved float samples. Recognises checks the RIFF and WAVE
 * marks; Decode does not repeat that check and walks the chunks that follow the 12-byte header. It
 * remembers the fields of the fmt chunk and, at the first data chunk, hands the bytes to Samples,
 * which validates the format and converts. Unsupported or malformed content ends in
 * InvalidDataException.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>RIFF WAVE with integer PCM of 8, 16, 24 or 32 bits or 32-bit float, plain or extensible.</summary>
internal static class WavDecoder
{
    private const ushort Pcm = 1;
    private const ushort IeeeFloat = 3;
    private const ushort Extensible = 0xFFFE;

    public static bool Recognises(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static DecodedAudio Decode(ReadOnlySpan<byte> data)
    {
        int format = -1, channels = 0, rate = 0, bits = 0;
        var offset = 12;
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data[(offset + 4)..]);
            var body = offset + 8;
            var available = data.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below end at byte 16 of the chunk, so a shorter one cannot be
                // used.
                if (size < 16 || size > available)
                {
                    throw new InvalidDataException("WAV fmt chunk is cut short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(data[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(data[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 14)..]);
                // An extensible header keeps the actual format code at bytes 24 and 25, hence the
                // 26. A shorter one keeps the code 0xFFFE, which Samples refuses.
                if (format == Extensible && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 24)..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format < 0)
                {
                    throw new InvalidDataException("WAV data comes before its fmt chunk");
                }

                // A writer that could not seek back leaves the size open; the data then runs to the end.
                var length = size > available ? available : (int)size;
                return Samples(data.Slice(body, length), format, channels, rate, bits);
            }

            // Chunks are padded to an even length that the size field leaves out: a chunk of size
            // 5 takes up 6 bytes.
            offset = body + (int)System.Math.Min(size + (size & 1), int.MaxValue - body);
        }

        throw new InvalidDataException("WAV has no data chunk");
    }

    private static DecodedAudio Samples(ReadOnlySpan<byte> data, int format, int channels, int rate, int bits)
    {
        // Checked before the frame count below, which divides by the channel count.
        if (channels is < 1 or > 8 || rate is < 1000 or > 384000)
        {
            throw new InvalidDataException($"WAV has {channels} channels at {rate} Hz");
        }

        var isFloat = format == IeeeFloat && bits == 32;
        if (!isFloat && (format != Pcm || bits is not (8 or 16 or 24 or 32)))
        {
            throw new InvalidDataException($"WAV format {format} with {bits} bits is not supported");
        }

        var width = bits / 8;
        // An incomplete last frame is dropped: 10 bytes of 16-bit stereo, at 4 bytes a frame, give
        // 2 frames.
        var frames = data.Length / (width * channels);
        // Tested before the array is allocated, so an oversized file fails with a clear message.
        if (!DecodedAudio.Fits(frames, channels))
        {
            throw new InvalidDataException("WAV holds more audio than a sound may");
        }

        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var at = data.Slice(i * width, width);
            // The 24-bit case shifts its bytes to the top of an int, putting the sign in bit 31,
            // and so divides by 2^31: bytes 00 00 80 give -1. 8-bit data is unsigned, with 128 as
            // silence.
            samples[i] = isFloat ? Finite(BinaryPrimitives.ReadSingleLittleEndian(at)) : bits switch
            {
                8 => (at[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f,
                24 => (at[0] << 8 | at[1] << 16 | at[2] << 24) / 2147483648f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(at) / 2147483648f,
            };
        }

        return new DecodedAudio(samples, channels, rate, bits);
    }

    /// <summary>
    /// A float file can hold NaN or infinity; these become silence instead of spreading through
    /// later arithmetic.
    /// </summary>
    private static float Finite(float value) => float.IsFinite(value) ? value : 0;
}
