using Engine.Audio;
using Engine.Lua;

namespace QK.Lua;

/// <summary>
/// What Lua reaches of audio coding and recording: the microphone, the coder handles and pipelines, the WAV
/// layout, the file recorders and the transcoder, whose files Lua names inside the writable folder only, and the
/// AAC players with the mixer system they play on, which tells whether there is a microphone to record.
/// </summary>
public static class CodecLuaExports
{
    public static void Register(LuaEnv env)
    {
        LuaExports.Export(env, typeof(MicRecorder));
        LuaExports.Export(env, typeof(MicrophoneState));
        LuaExports.Export(env, typeof(AudioEncoder));
        LuaExports.Export(env, typeof(MP3AudioEncoder));
        LuaExports.Export(env, typeof(AACDecodeHandel));
        LuaExports.Export(env, typeof(AACEncodeHandel));
        LuaExports.Export(env, typeof(MP3EncodeHandel));
        LuaExports.Export(env, typeof(WaveHeader));
        LuaExports.Export(env, typeof(WaveData));
        LuaExports.Export(env, typeof(WaveFileRecorder), LuaMembers.AllBut(nameof(WaveFileRecorder.StartRecord)));
        LuaExports.Export(env, typeof(AACFileRecorder), LuaMembers.AllBut(nameof(AACFileRecorder.StartRecord)));
        LuaExports.Export(env, typeof(MP3FileRecorder), LuaMembers.AllBut(nameof(MP3FileRecorder.StartRecord)));
        env.RegisterServices(typeof(CodecLuaServices));
        env.RegisterType(typeof(LuaMp3Encoder), nameof(Mp3Encoder));
        LuaExports.Export(env, typeof(AACPlayer));
        LuaExports.Export(env, typeof(AACUdpPlayer));
        LuaExports.Export(env, typeof(AudioRuntime), LuaMembers.Only(nameof(AudioRuntime.CoreSystem)));
        LuaExports.Export(env, typeof(CoreSystem), LuaMembers.Only(nameof(CoreSystem.GetRecordNumDrivers)));
    }
}
