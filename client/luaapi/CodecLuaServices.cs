namespace QK.Lua;

/// <summary>The recorders' starts as Lua calls them: the file goes inside the writable folder or nowhere.</summary>
public static class CodecLuaServices
{
    public static void StartRecord(WaveFileRecorder recorder, string savename, float time)
    {
        if (LuaFilePaths.TryResolve(savename, nameof(WaveFileRecorder) + "." + nameof(StartRecord), out var path))
        {
            recorder.StartRecord(path, time);
        }
    }

    public static void StartRecord(AACFileRecorder recorder, string savename, float time)
    {
        if (LuaFilePaths.TryResolve(savename, nameof(AACFileRecorder) + "." + nameof(StartRecord), out var path))
        {
            recorder.StartRecord(path, time);
        }
    }

    public static bool StartRecord(MP3FileRecorder recorder, string savename, float time, int outsamplerate) =>
        LuaFilePaths.TryResolve(savename, nameof(MP3FileRecorder) + "." + nameof(StartRecord), out var path) && recorder.StartRecord(path, time, outsamplerate);
}
