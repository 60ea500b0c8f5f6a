using System.Buffers.Binary;
using System.Text;

/// <summary>The data chunk of a WAV file: "data", the byte count of the samples, the samples.</summary>
public struct WaveData
{
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly byte[] mData;
#pragma warning restore IDE1006

    public WaveData(byte[] data) => mData = data ?? [];

    public static string mSymbol => "data";

    /// <summary>Bytes of the chunk: the samples and the 8-byte head.</summary>
    public readonly long Size => DataLength + 8L;

    public readonly uint DataLength => (uint)(mData?.Length ?? 0);

    public readonly byte[] Data => mData ?? [];

    public readonly string Symbol => mSymbol;

    public static byte[] ToBytes(WaveData data)
    {
        var samples = data.Data;
        var bytes = new byte[samples.Length + 8];
        Encoding.ASCII.GetBytes(mSymbol, bytes);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)samples.Length);
        samples.CopyTo(bytes, 8);
        return bytes;
    }
}
