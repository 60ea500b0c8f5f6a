namespace Engine.Audio;

/// <summary>Chooses the decoder by the data's own signature, not its file name.</summary>
public static class AudioDecoders
{
    /// <summary>The decoded sound; a damaged or unknown format throws <see cref="InvalidDataException"/>.</summary>
    public static DecodedAudio Decode(byte[] data)
    {
        try
        {
            if (WavDecoder.Recognises(data))
            {
                return WavDecoder.Decode(data);
            }

            if (CompressedDecoder.IsOgg(data))
            {
                return CompressedDecoder.Vorbis(data);
            }

            if (CompressedDecoder.IsMpeg(data))
            {
                return CompressedDecoder.Mpeg(data);
            }
        }
        catch (Exception ex) when (ex is not InvalidDataException and not OutOfMemoryException)
        {
            // The managed decoders report damaged input in their own ways; all of it is a bad format to us.
            throw new InvalidDataException("audio data could not be decoded: " + ex.Message, ex);
        }

        throw new InvalidDataException("audio data is neither WAV, Ogg Vorbis nor MPEG");
    }
}
