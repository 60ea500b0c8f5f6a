using Base;
using Engine.Core;
using SharpCompress.Compressors.LZMA;

namespace QK.Lua;

public static partial class LuaCallCoreFunctions
{
    /// <summary>The largest unpacked configuration file; a larger length from Lua is refused before anything is allocated.</summary>
    public const int MaxServerConfigBytes = 64 << 20;

    public const int LzmaPropertyBytes = 5;

    /// <summary>The largest ASTC file read; its blocks decode to four times as many pixel bytes at most.</summary>
    public const int MaxAstcFileBytes = 64 << 20;

    public const int AstcHeaderBytes = 16;
    public const int AstcBlockSize = 6;

    public static object? LoadResource(string path, string typename) =>
        GetType(typename) is { } type ? ResourceLoader.Load(path, type) : null;

    /// <summary>Loads asynchronously; an unknown type name answers at once with nothing.</summary>
    public static void LoadResourceAsync(string path, string typename, int id)
    {
        var type = GetType(typename);
        if (type == null)
        {
            DeliverLoaded(id, null);
            return;
        }

        var callback = GetLuaAsyncOpCallback(id);
        ResourceLoader.LoadAsync(path, type, type == typeof(SceneObject) ? callback.onGameObjectLoaded : callback.onResourceLoaded);
    }

    public static void DownloadOptionalResource(string path, int id) =>
        ResourceLoader.DownloadOptionalRes(path, GetLuaAsyncOpCallback(id).onOptionalDownloaded);

    public static object? LoadResourceAtPath(string path, string typename) => null;

    public static bool IsResourceAvailable(string path) =>
        ResourceManager.Instance.GetResourceData(path) is { Package: { } package } && ResourceManager.Instance.IsResourceAvailable(package);

    public static bool DoesResourceExist(string path) => ResourceManager.Instance.GetResourceData(path) != null;

    /// <summary>The path of the unpacked video, or "" on Android versions that cannot play it from a file.</summary>
    public static string GetVideoPath(string name)
    {
        if (ObbPath.GetAndroidVersion() <= 18)
        {
            return string.Empty;
        }

        var key = "External/Video/" + name;
        return ResourceManager.Instance.GetUnpackageResPath(ref key, out _) ?? string.Empty;
    }

    public static void Reimport() => QK.LuaHost.LuaWrapperManager.Instance.Reimport();

    public static void LoadConfigBinFile(string packPath) => BinaryConfig.LoadPack(packPath);

    public static byte[]? LoadConfigFile(string filename) => BinaryConfig.LoadConfig(filename, false);

    public static byte[]? LoadLanguageConfigFile(string filename) => BinaryConfig.LoadConfig(filename, true);

    public static byte[]? LoadPbFile(string path) => LuaManager.Instance?.LoadPbFile(path);

    public static void Collect(bool fullGC) => LuaManager.Instance?.Collect(fullGC);

    /// <summary>The bytes of a file in the writable folder; nothing, logged, when it is missing or cannot be read.</summary>
    public static byte[]? LoadServerConfigFile(string filename)
    {
        if (!LuaFilePaths.TryResolve(filename, nameof(LoadServerConfigFile), out var path))
        {
            return null;
        }

        if (!File.Exists(path))
        {
            Debugger.LogError("LUA: can't find config file : " + filename);
            return null;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("LUA: config file " + filename + " cannot be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>Whether the CRC-32 of the file matches, compared as 32-bit patterns; a missing file has CRC 0.</summary>
    public static bool CheckFileCRC(string filename, long crc32) =>
        LuaFilePaths.TryResolve(filename, nameof(CheckFileCRC), out var path) && FileHelper.GetFileCrc(path) == unchecked((uint)crc32);

    /// <summary>
    /// Unpacks an LZMA stream from the server and stores it, when its CRC-32 matches, in place of the file at
    /// the path, through a temporary file: a failure at any step leaves the old file as it was.
    /// </summary>
    public static bool SaveServerConfigFile(int[] input, long crc32, int[] input2, int orglen, string path)
    {
        if (!LuaFilePaths.TryResolve(path, nameof(SaveServerConfigFile), out var target))
        {
            return false;
        }

        try
        {
            if (input2 is not { Length: LzmaPropertyBytes } || input == null || orglen < 0 || orglen > MaxServerConfigBytes)
            {
                throw new InvalidDataException("expected " + LzmaPropertyBytes + " property bytes and an unpacked length of at most " + MaxServerConfigBytes
                    + " bytes, got " + (input2?.Length ?? 0) + " and " + orglen);
            }

            var packed = Array.ConvertAll(input, b => unchecked((byte)b));
            var properties = Array.ConvertAll(input2, b => unchecked((byte)b));
            var unpacked = new byte[orglen];
            using (var decoder = LzmaStream.Create(properties, new MemoryStream(packed), packed.Length, orglen))
            {
                decoder.ReadExactly(unpacked);
            }

            if (FileHelper.GetCrc(unpacked) != unchecked((uint)crc32))
            {
                return false;
            }

            AtomicFile.Write(target, writer => writer.Write(unpacked));
            return true;
        }
        catch (Exception ex)
        {
            Debugger.LogError(ex.Message);
            Debugger.LogError("Save file : " + path + " fail!");
            return false;
        }
    }

    /// <summary>
    /// A texture from an ASTC file in the writable folder, read as 6x6 blocks whatever its header says; nothing,
    /// logged, for a missing, short or oversized file, a zero size or blocks that do not fill that size exactly.
    /// </summary>
    public static Engine.Graphics.Texture2D? LoadAstcTexture(string path)
    {
        if (!LuaFilePaths.TryResolve(path, nameof(LoadAstcTexture), out var file))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            var length = new FileInfo(file).Length;
            if (length > MaxAstcFileBytes)
            {
                Debugger.LogError("LUA: LoadAstcTexture " + path + ": " + length + " bytes is more than the " + MaxAstcFileBytes + " an ASTC file may have");
                return null;
            }

            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("LUA: LoadAstcTexture " + path + ": " + ex.Message);
            return null;
        }

        if (bytes.Length <= AstcHeaderBytes)
        {
            Debugger.LogError("LUA: LoadAstcTexture " + path + ": " + bytes.Length + " bytes hold no blocks after the header");
            return null;
        }

        int width = bytes[7] | (bytes[8] << 8), height = bytes[10] | (bytes[11] << 8);
        var blocks = bytes.AsSpan(AstcHeaderBytes);
        if (width == 0 || height == 0 || blocks.Length != Engine.Graphics.Texture2D.AstcBlocksLength(width, height, AstcBlockSize, AstcBlockSize))
        {
            Debugger.LogError("LUA: LoadAstcTexture " + path + ": " + blocks.Length + " bytes of blocks do not make a " + width + "x" + height + " image of 6x6 blocks");
            return null;
        }

        var texture = new Engine.Graphics.Texture2D(width, height) { Name = Path.GetFileNameWithoutExtension(file) };
        if (!texture.LoadAstcBlocks(blocks, AstcBlockSize, AstcBlockSize))
        {
            return null;
        }

        texture.Apply();
        return texture;
    }
}
