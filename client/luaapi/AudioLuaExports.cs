using Base;
using Engine.Lua;

namespace QK.Lua;

/// <summary>
/// What Lua reaches of the audio side: the audio manager, sounds and their records, the spectra, the small audio
/// components, the FFT and the key and delay analysers. The manager's bank-path composition, event body and
/// programmer callback, and the wrapper's raw seek, stay native.
/// </summary>
public static class AudioLuaExports
{
    public static void Register(LuaEnv env)
    {
        LuaExports.Export(env, typeof(AudioManager), LuaMembers.AllBut(
            nameof(AudioManager.ComposeBankPath), nameof(AudioManager.DoPlayEvent), nameof(AudioManager.ProgrammerEventCallback)));
        LuaExports.Export(env, typeof(SoundWrapper), LuaMembers.AllBut(nameof(SoundWrapper.SetPlayingChannlePosition)));
        foreach (var type in new[]
        {
            typeof(PlayingSound), typeof(ReverbParams), typeof(SoundType), typeof(ParamRef), typeof(AudioSpectrumData), typeof(SpectrumKernel),
            typeof(SpectrumVis), typeof(EventEmitter), typeof(UpdateSeasideSFX), typeof(AndroidCallback), typeof(FFT), typeof(SpectrumAnalyzer),
            typeof(DelayAnalyser),
        })
        {
            LuaExports.Export(env, type);
        }
    }
}
