namespace QK.Lua;

/// <summary>The transcoder as Lua creates it: both files lie inside the writable folder; a path refused fails the conversion.</summary>
public sealed class LuaMp3Encoder(string wavePath, string savePath, int quality)
    : Mp3Encoder(Confined(wavePath), Confined(savePath), quality)
{
    private static string Confined(string path) => LuaFilePaths.TryResolve(path, nameof(Mp3Encoder), out var full) ? full : string.Empty;
}
