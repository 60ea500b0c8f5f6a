namespace Engine.Assets;

/// <summary>Where an asset's bytes lie in its bundle: offset from the bundle's start, stored and unpacked length.</summary>
internal readonly record struct BundlePayload(long Offset, int StoredLength, int RawLength, byte Flags)
{
    /// <summary>Offset, stored length, raw length, flags.</summary>
    public const int Size = 8 + 4 + 4 + 1;

    /// <summary>Deflate cannot expand data more than about 1032-fold; a larger claim is a lie, refused before allocating.</summary>
    private const long MaxDeflateRatio = 1032;

    /// <summary>The largest asset a bundle may hold, so no payload record can ask for more memory than any real asset needs.</summary>
    private const int MaxRawLength = 256 << 20;

    public bool IsCompressed => (Flags & BundleFormat.CompressedFlag) != 0;

    public void Write(BinaryWriter writer)
    {
        writer.Write(Offset);
        writer.Write(StoredLength);
        writer.Write(RawLength);
        writer.Write(Flags);
    }

    /// <summary>Reads a payload record and checks that its bytes lie inside the payload area.</summary>
    public static BundlePayload Read(ref BundleSpanReader reader, long payloadStart, long bundleLength)
    {
        var payload = new BundlePayload(reader.ReadInt64(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadByte());
        if (payload.StoredLength < 0 || payload.RawLength < 0)
        {
            throw new BundleFormatException("negative payload length");
        }

        if (payload.Offset < payloadStart || payload.Offset > bundleLength - payload.StoredLength)
        {
            throw new BundleFormatException($"payload at {payload.Offset} (+{payload.StoredLength}) lies outside the bundle");
        }

        if (!payload.IsCompressed && payload.RawLength != payload.StoredLength)
        {
            throw new BundleFormatException("uncompressed payload with two different lengths");
        }

        if (payload.RawLength > MaxRawLength
            || (payload.IsCompressed && payload.RawLength > (long)payload.StoredLength * MaxDeflateRatio + 64))
        {
            throw new BundleFormatException($"compressed payload claims {payload.RawLength} bytes from {payload.StoredLength}");
        }

        return payload;
    }
}
