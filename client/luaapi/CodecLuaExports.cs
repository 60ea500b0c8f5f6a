using Engine.Lua;

namespace QK.Lua;

/// <summary>What Lua reaches of audio coding and recording: the microphone, the encoder pipelines, the MP3 handle and the WAV layout.</summary>
public static class CodecLuaExports
{
    public static void Register(LuaEnv env)
    {
        LuaExports.Export(env, typeof(MicRecorder));
        LuaExports.Export(env, typeof(MicrophoneState));
        LuaExports.Export(env, typeof(AudioEncoder));
        LuaExports.Export(env, typeof(MP3AudioEncoder));
        LuaExports.Export(env, typeof(MP3EncodeHandel));
        LuaExports.Export(env, typeof(WaveHeader));
        LuaExports.Export(env, typeof(WaveData));
    }
}
