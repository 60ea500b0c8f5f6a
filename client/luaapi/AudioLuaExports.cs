using Base;
using Engine.Lua;

namespace QK.Lua;

/// <summary>
/// What Lua reaches of the audio side: the audio manager (as "Base.AudioManager"), sounds and their records, the spectra, the small audio components, the FFT and the
/// key and delay analysers. The manager's bank-path composition, event body and programmer callback, and the
/// wrapper's raw seek, are not among them.
/// </summary>
public static class AudioLuaExports
{
    public static void Register(LuaEnv env)
    {
        env.RegisterType(typeof(AudioManager), "Base.AudioManager");
        env.RegisterType(typeof(SoundWrapper), "Base.SoundWrapper");
        env.RegisterType(typeof(PlayingSound), "Base.PlayingSound");
        env.RegisterType(typeof(ReverbParams), "Base.ReverbParams");
        env.RegisterType(typeof(SoundType), "Base.SoundType");
        env.RegisterType(typeof(ParamRef), "Base.ParamRef");
        env.RegisterType(typeof(AudioSpectrumData), "AudioSpectrumData");
        env.RegisterType(typeof(SpectrumKernel), "SpectrumKernel");
        env.RegisterType(typeof(SpectrumVis), "SpectrumVis");
        env.RegisterType(typeof(EventEmitter), "EventEmitter");
        env.RegisterType(typeof(UpdateSeasideSFX), "UpdateSeasideSFX");
        env.RegisterType(typeof(AndroidCallback), "AndroidCallback");
        env.RegisterType(typeof(FFT), "FFT");
        env.RegisterType(typeof(SpectrumAnalyzer), "SpectrumAnalyzer");
        env.RegisterType(typeof(DelayAnalyser), "DelayAnalyser");
    }
}
