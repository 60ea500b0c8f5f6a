/*
 * Recognises Ogg and MPEG data by its first bytes and decodes it whole into memory. Vorbis and
 * Mpeg each wrap their library's reader in a delegate, and ReadAll pulls blocks from it until it
 * returns 0. ReadAll also enforces the limits on format and size.
 */
using NLayer;
using NVorbis;

namespace Engine.Audio;

/// <summary>Ogg Vorbis and MPEG audio, read whole through their managed decoders.</summary>
internal static class CompressedDecoder
{
    public static bool IsOgg(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    /// <summary>
    /// Either an ID3 tag or a frame sync of eleven set bits: 0xFF 0xFB passes, as 0xFB &amp; 0xE0
    /// is 0xE0.
    /// </summary>
    public static bool IsMpeg(ReadOnlySpan<byte> data) =>
        data.Length >= 3 && (data[..3].SequenceEqual("ID3"u8) || (data[0] == 0xFF && (data[1] & 0xE0) == 0xE0));

    public static DecodedAudio Vorbis(byte[] data)
    {
        using var reader = new VorbisReader(new MemoryStream(data, false), true);
        return ReadAll(reader.Channels, reader.SampleRate, reader.TotalSamples, (buffer, count) => reader.ReadSamples(buffer, 0, count));
    }

    public static DecodedAudio Mpeg(byte[] data)
    {
        using var reader = new MpegFile(new MemoryStream(data, false));
        // -1 says the length is unknown, so only the check per block limits it.
        return ReadAll(reader.Channels, reader.SampleRate, -1, (buffer, count) => reader.ReadSamples(buffer, 0, count));
    }

    private static DecodedAudio ReadAll(int channels, int rate, long claimedFrames, Func<float[], int, int> read)
    {
        if (channels is < 1 or > 8 || rate is < 1000 or > 384000)
        {
            throw new InvalidDataException($"stream has {channels} channels at {rate} Hz");
        }

        if (claimedFrames > 0 && !DecodedAudio.Fits(claimedFrames, channels))
        {
            throw new InvalidDataException("stream holds more audio than a sound may");
        }

        var chunk = new float[4096 * channels];
        var all = new List<float>(claimedFrames > 0 ? (int)(claimedFrames * channels) : chunk.Length);
        int got;
        while ((got = read(chunk, chunk.Length)) > 0)
        {
            // Repeated for each block, because a stream may claim no length or deliver more than
            // it claimed.
            if (!DecodedAudio.Fits((all.Count + got) / channels, channels))
            {
                throw new InvalidDataException("stream holds more audio than a sound may");
            }

            for (var i = 0; i < got; i++)
            {
                all.Add(float.IsFinite(chunk[i]) ? chunk[i] : 0);
            }
        }

        // Drops an incomplete last frame: 7 floats in stereo become 6.
        var whole = all.Count / channels * channels;
        return new DecodedAudio([.. all.GetRange(0, whole)], channels, rate, 16);
    }
}
