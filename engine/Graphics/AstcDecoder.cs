using System.Runtime.InteropServices;

namespace Engine.Graphics;

/// <summary>
/// Decodes ASTC 2D blocks to RGBA8 with the system's ASTC codec library, for drivers that cannot sample ASTC
/// themselves (the desktop GL here never can). The codec checks every block; a block it cannot read decodes as
/// its error colour, never out of bounds, since the data length is checked against the image size first.
/// </summary>
internal static unsafe class AstcDecoder
{
    public const int BlockBytes = 16;

    private const string Library = "libastcenc.so.3d";
    private const int ProfileLdr = 1;
    private const uint DecompressOnly = 1u << 4;
    private const int TypeU8 = 0;
    private const int Success = 0;

    // Larger than the codec's configuration record of any 4.x version; the codec fills what it has.
    private const int ConfigBytes = 1024;

    /// <summary>The bytes the blocks of an image take: one 16-byte block for each started block of pixels.</summary>
    public static long BlocksLength(int width, int height, int blockWidth, int blockHeight) =>
        (long)((width + blockWidth - 1) / blockWidth) * ((height + blockHeight - 1) / blockHeight) * BlockBytes;

    /// <summary>RGBA8 pixels, rows from the top as ASTC stores them; null with the reason when the codec refuses.</summary>
    public static byte[]? Decode(ReadOnlySpan<byte> blocks, int width, int height, int blockWidth, int blockHeight, out string? error)
    {
        error = null;
        if (width <= 0 || height <= 0 || blocks.Length != BlocksLength(width, height, blockWidth, blockHeight))
        {
            error = $"{blocks.Length} bytes of blocks do not fill a {width}x{height} image of {blockWidth}x{blockHeight} blocks";
            return null;
        }

        var config = stackalloc byte[ConfigBytes];
        new Span<byte>(config, ConfigBytes).Clear();
        int status;
        try
        {
            status = astcenc_config_init(ProfileLdr, (uint)blockWidth, (uint)blockHeight, 1, 0f, DecompressOnly, config);
        }
        catch (DllNotFoundException ex)
        {
            error = "the ASTC codec library is missing: " + ex.Message;
            return null;
        }

        IntPtr context = IntPtr.Zero;
        if (status != Success || (status = astcenc_context_alloc(config, 1, &context, IntPtr.Zero)) != Success)
        {
            error = "the ASTC codec refused the configuration: " + ErrorText(status);
            return null;
        }

        try
        {
            var pixels = new byte[width * height * 4];
            fixed (byte* data = blocks)
            fixed (byte* output = pixels)
            {
                var slice = (IntPtr)output;
                var image = new Image { DimX = (uint)width, DimY = (uint)height, DimZ = 1, DataType = TypeU8, Data = &slice };
                var swizzle = stackalloc uint[] { 0, 1, 2, 3 };
                status = astcenc_decompress_image(context, data, (nuint)blocks.Length, &image, swizzle, 0);
            }

            if (status != Success)
            {
                error = "the ASTC codec could not decode the blocks: " + ErrorText(status);
                return null;
            }

            return pixels;
        }
        finally
        {
            astcenc_context_free(context);
        }
    }

    private static string ErrorText(int status) => Marshal.PtrToStringUTF8(astcenc_get_error_string(status)) ?? "error " + status;

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern int astcenc_config_init(int profile, uint blockX, uint blockY, uint blockZ, float quality, uint flags, byte* config);

    // Codec versions that take a progress callback take it fourth; the others ignore the extra argument.
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern int astcenc_context_alloc(byte* config, uint threadCount, IntPtr* context, IntPtr progress);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern int astcenc_decompress_image(IntPtr context, byte* data, nuint dataLength, Image* image, uint* swizzle, uint threadIndex);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void astcenc_context_free(IntPtr context);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr astcenc_get_error_string(int status);

    [StructLayout(LayoutKind.Sequential)]
    private struct Image
    {
        public uint DimX;
        public uint DimY;
        public uint DimZ;
        public int DataType;
        public IntPtr* Data;
    }
}
