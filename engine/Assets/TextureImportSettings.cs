using Engine.Graphics;

namespace Engine.Assets;

/// <summary>
/// How a texture is imported, stored in front of the image file in its payload: filter (byte), wrap (byte), mip
/// chain (byte: 0 none, 1 a chain, 3 a chain whose levels stream by request). The rest of the payload is the PNG or
/// JPEG file as it was.
/// </summary>
public sealed record TextureImportSettings(FilterMode Filter = FilterMode.Bilinear, WrapMode Wrap = WrapMode.Repeat, bool Mips = false, bool StreamingMips = false)
{
    public const int Size = 3;

    public byte[] WritePayload(ReadOnlySpan<byte> imageFile)
    {
        var payload = new byte[Size + imageFile.Length];
        payload[0] = (byte)Filter;
        payload[1] = (byte)Wrap;
        payload[2] = StreamingMips ? (byte)3 : Mips ? (byte)1 : (byte)0;
        imageFile.CopyTo(payload.AsSpan(Size));
        return payload;
    }

    /// <summary>The settings at the start of a payload; null when they are cut off or out of range.</summary>
    public static TextureImportSettings? Read(ReadOnlySpan<byte> payload)
    {
        if (payload.Length < Size || !Enum.IsDefined((FilterMode)payload[0]) || !Enum.IsDefined((WrapMode)payload[1]) || payload[2] is not (0 or 1 or 3))
        {
            return null;
        }

        return new TextureImportSettings((FilterMode)payload[0], (WrapMode)payload[1], payload[2] != 0, payload[2] == 3);
    }
}
