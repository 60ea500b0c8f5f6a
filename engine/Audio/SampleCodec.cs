/*
 * Converts between float samples and 8, 16, 24 or 32-bit storage; Sound.Lock encodes through Write
 * and Sound.Unlock decodes through Read, both with the sound's own bit count.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Writes and reads one float sample in an integer or float sample format.</summary>
internal static class SampleCodec
{
    public static void Write(Span<byte> to, float sample, int bits)
    {
        var s = System.Math.Clamp(sample, -1f, 1f);
        switch (bits)
        {
            case 8:
                to[0] = (byte)System.Math.Clamp((int)MathF.Round(s * 127f) + 128, 0, 255);
                break;
            case 16:
                // Full scale 1 rounds to 32768, one past the range of short, so the clamp stores
                // 32767, while -1 stores -32768.
                BinaryPrimitives.WriteInt16LittleEndian(to, (short)System.Math.Clamp(MathF.Round(s * 32768f), short.MinValue, short.MaxValue));
                break;
            case 24:
                var v = (int)System.Math.Clamp(MathF.Round(s * 8388608f), -8388608, 8388607);
                to[0] = (byte)v;
                to[1] = (byte)(v >> 8);
                to[2] = (byte)(v >> 16);
                break;
            default:
                BinaryPrimitives.WriteSingleLittleEndian(to, sample);
                break;
        }
    }

    /// <summary>
    /// The top byte of a 24-bit sample goes through sbyte so that its sign fills the upper bits:
    /// bytes 00 00 80 give -8388608, which reads as -1.
    /// </summary>
    public static float Read(ReadOnlySpan<byte> from, int bits) => bits switch
    {
        8 => (from[0] - 128) / 128f,
        16 => BinaryPrimitives.ReadInt16LittleEndian(from) / 32768f,
        24 => ((from[0] | from[1] << 8 | (sbyte)from[2] << 16)) / 8388608f,
        _ => BinaryPrimitives.ReadSingleLittleEndian(from),
    };
}
