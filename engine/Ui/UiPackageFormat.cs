/*
 * Turns a package description into bytes and back. Write and Read walk the same fields in the same
 * order, with no offsets or field tags between them, so a change to one needs the same change in
 * the other. The atlas names come before the images because Read checks each image's atlas index
 * against the list it has just read. UiPackageRegistry relies on that check when it indexes its
 * loaded pages, and logs the InvalidDataException that damaged input raises.
 */
using System.Text;
using Engine.Math;

namespace Engine.Ui;

/// <summary>
/// The binary description of an interface package: "UIPK", version 1, the package id and name, the atlas pages
/// (file suffixes beside the description) and the images with their atlas page, pixel rectangle, rotation and optional
/// nine-slice grid. Little-endian, strings as a 7-bit length and UTF-8.
/// </summary>
public static class UiPackageFormat
{
    public const int MaxAtlases = 64;
    public const int MaxItems = 65536;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters: 512 letters of two bytes each already fill it.
    /// </summary>
    public const int MaxString = 1024;
    /// <summary>
    /// Written little-endian, the bytes come out as 55 49 50 4B, which read "UIPK" in file order.
    /// </summary>
    private const uint Magic = 0x4B504955; // "UIPK"
    private const int Version = 1;

    /// <summary>An image as the description stores it.</summary>
    public readonly record struct Image(string Id, string Name, int Atlas, Rect Pixels, bool Rotated, Rect? NineSlice);

    /// <summary>A whole description.</summary>
    public sealed record Description(string Id, string Name, IReadOnlyList<string> Atlases, IReadOnlyList<Image> Images);

    /// <summary>
    /// The caller must keep to the limits above: nothing is checked here, and Read refuses a
    /// description that exceeds them.
    /// </summary>
    public static byte[] Write(Description description)
    {
        using var stream = new MemoryStream();
        // The last argument leaves the stream open, and the inner block ends first, so the writer
        // has flushed before ToArray copies the bytes.
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, true))
        {
            writer.Write(Magic);
            writer.Write(Version);
            writer.Write(description.Id);
            writer.Write(description.Name);
            writer.Write(description.Atlases.Count);
            foreach (var atlas in description.Atlases)
            {
                writer.Write(atlas);
            }

            writer.Write(description.Images.Count);
            foreach (var image in description.Images)
            {
                writer.Write(image.Id);
                writer.Write(image.Name);
                writer.Write(image.Atlas);
                WriteRect(writer, image.Pixels);
                writer.Write(image.Rotated);
                // The flag tells Read whether a grid follows: an image without one ends in a
                // single byte, one with a grid in 1 + 16 bytes.
                writer.Write(image.NineSlice.HasValue);
                if (image.NineSlice is { } grid)
                {
                    WriteRect(writer, grid);
                }
            }
        }

        return stream.ToArray();
    }

    /// <summary>Reads a description; any count, index or length out of range throws <see cref="InvalidDataException"/>.</summary>
    public static Description Read(ReadOnlySpan<byte> bytes)
    {
        using var stream = new MemoryStream(bytes.ToArray(), false);
        using var reader = new BinaryReader(stream, Encoding.UTF8);
        try
        {
            if (reader.ReadUInt32() != Magic || reader.ReadInt32() != Version)
            {
                throw new InvalidDataException("not an interface package of version 1");
            }

            var id = ReadString(reader);
            var name = ReadString(reader);
            var atlases = new string[ReadCount(reader, MaxAtlases, "atlas")];
            for (var i = 0; i < atlases.Length; i++)
            {
                atlases[i] = ReadString(reader);
            }

            var images = new Image[ReadCount(reader, MaxItems, "image")];
            for (var i = 0; i < images.Length; i++)
            {
                var imageId = ReadString(reader);
                var imageName = ReadString(reader);
                var atlas = reader.ReadInt32();
                // The cast folds two tests into one: -1 becomes 4294967295 and fails like any
                // index past the end. With no atlases, any image is refused.
                if ((uint)atlas >= atlases.Length)
                {
                    throw new InvalidDataException($"image '{imageName}' names atlas {atlas} of {atlases.Length}");
                }

                var pixels = ReadRect(reader);
                var rotated = reader.ReadBoolean();
                Rect? grid = reader.ReadBoolean() ? ReadRect(reader) : null;
                images[i] = new Image(imageId, imageName, atlas, pixels, rotated, grid);
            }

            return new Description(id, name, atlases, images);
        }
        catch (EndOfStreamException)
        {
            // The fixed-size reads throw at the end of the data; callers get the same exception
            // type as for other damage.
            throw new InvalidDataException("the package description is cut short");
        }
    }

    private static int ReadCount(BinaryReader reader, int max, string what)
    {
        var count = reader.ReadInt32();
        // Checked before the caller allocates its array, so a damaged count cannot ask for
        // billions of entries.
        if (count < 0 || count > max)
        {
            throw new InvalidDataException($"{count} {what} entries, at most {max} allowed");
        }

        return count;
    }

    private static string ReadString(BinaryReader reader)
    {
        var length = reader.Read7BitEncodedInt();
        // The comparison with the bytes left is needed because ReadBytes returns a shorter array
        // at the end of the stream instead of throwing, which would pass a truncated string as
        // whole.
        if (length < 0 || length > MaxString || length > reader.BaseStream.Length - reader.BaseStream.Position)
        {
            throw new InvalidDataException($"a string of {length} bytes is out of range");
        }

        return Encoding.UTF8.GetString(reader.ReadBytes(length));
    }

    private static Rect ReadRect(BinaryReader reader)
    {
        var rect = new Rect(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        // NaN compares false with everything, so the tests for negative values alone would let it
        // through. A zero width or height is accepted.
        if (!float.IsFinite(rect.X) || !float.IsFinite(rect.Y) || !float.IsFinite(rect.Width) || !float.IsFinite(rect.Height)
            || rect.X < 0 || rect.Y < 0 || rect.Width < 0 || rect.Height < 0)
        {
            throw new InvalidDataException($"rectangle {rect} is out of range");
        }

        return rect;
    }

    private static void WriteRect(BinaryWriter writer, Rect rect)
    {
        writer.Write(rect.X);
        writer.Write(rect.Y);
        writer.Write(rect.Width);
        writer.Write(rect.Height);
    }
}
