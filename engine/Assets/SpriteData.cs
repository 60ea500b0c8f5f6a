using System.Buffers.Binary;
using Engine.Math;

namespace Engine.Assets;

/// <summary>The payload of a sprite sub-asset: rectangle x, y, width, height, pivot x, y, pixels per unit (float32 each).</summary>
public sealed record SpriteData(Rect Rect, Vector2 Pivot, float PixelsPerUnit)
{
    public const int Size = 7 * 4;

    public byte[] Write()
    {
        var bytes = new byte[Size];
        float[] values = [Rect.X, Rect.Y, Rect.Width, Rect.Height, Pivot.X, Pivot.Y, PixelsPerUnit];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }

        return bytes;
    }

    /// <summary>Null unless the payload is exactly one record of finite numbers with a positive size and scale.</summary>
    public static SpriteData? Read(ReadOnlySpan<byte> payload)
    {
        if (payload.Length != Size)
        {
            return null;
        }

        var v = new float[7];
        for (var i = 0; i < v.Length; i++)
        {
            v[i] = BinaryPrimitives.ReadSingleLittleEndian(payload[(i * 4)..]);
            if (!float.IsFinite(v[i]))
            {
                return null;
            }
        }

        return v[2] > 0 && v[3] > 0 && v[6] > 0 ? new SpriteData(new Rect(v[0], v[1], v[2], v[3]), new Vector2(v[4], v[5]), v[6]) : null;
    }
}
