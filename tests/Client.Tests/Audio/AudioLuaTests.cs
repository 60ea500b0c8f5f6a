/*
 * Runs Lua scripts against the exported audio classes and compares what they return, which tests
 * the binding as well as the code behind it. Each test gets a new rig and a new Lua environment;
 * the exports are registered in the constructor, before any script runs. A script that needs sound
 * to advance calls PullSome, since the mixer moves only when it is pulled. Most results are joined
 * into one string, so both the order and the text form of the values count.
 */
using Engine.Lua;
using QK.Lua;

namespace Client.Tests.Audio;

/// <summary>Real Lua scripts over the exported audio classes.</summary>
public sealed class AudioLuaTests : IDisposable
{
    private readonly AudioRig m_rig = new();
    private readonly LuaEnv m_lua = new();

    public AudioLuaTests()
    {
        AudioLuaExports.Register(m_lua);
        m_lua.RegisterFunction("PullSome", () => m_rig.Pull(100));
    }

    public void Dispose()
    {
        // The environment goes first, while the audio objects its scripts may still refer to
        // exist.
        m_lua.Dispose();
        m_rig.Dispose();
    }

    [Fact]
    public void LuaLoadsPlaysAndQueriesASoundAndAnEvent()
    {
        // Backslashes in a path would be read as escapes inside the Lua string literal.
        var path = m_rig.Wav("lua.wav", 1000, 1).Replace("\\", "/");
        var results = m_lua.DoString($$"""
            local manager = Base.AudioManager.Instance
            local sound = manager:LoadSound("{{path}}", Base.SoundType.Samples, true, false, false)
            local finished = 0
            sound:Play("SFX", function() finished = finished + 1 end, 0)
            local event = manager:PlayEvent("{{AudioRig.ToneEvent}}", nil, { Base.ParamRef("Pitch", 1.5) })
            PullSome()
            local playing = sound:GetIsPlaying(-1)
            sound:Stop(-1)
            manager:Update()
            local stopped = manager:StopEvent("{{AudioRig.ToneEvent}}", true)
            return sound.samples, sound.ready, playing, finished, stopped, manager:HasPlayEvent("{{AudioRig.ToneEvent}}"), event ~= nil
            """);

        // The finish function runs in manager:Update, after Stop, so finished is 1. StopEvent
        // returns the number stopped, yet HasPlayEvent is still true because no sweep has followed
        // the stop.
        Assert.Equal("48000 True True 1 1 True True", string.Join(" ", results));
    }

    [Fact]
    public void LuaReadsSpectraAndRunsTheAnalysers()
    {
        // The Lua table counts from 1, hence i - 1 in the sine. Partials on bins 20 and 40 share a
        // fundamental of about 430.7 Hz, which is nearest to key 48, the key of 441 Hz. The delay
        // is -1 as no buffer was processed, and DryLevel is the last of the 13 reverb arguments.
        var results = m_lua.DoString("""
            local spectrum = Base.AudioManager.Instance:GetSpectrumData("bus:/GameMusic", true)
            local notices = 0
            spectrum:AddSubscriber(function(v) notices = notices + 1 end)
            spectrum:Update()
            local n = 2048
            local block = {}
            for i = 1, n do block[i] = 0.25 * math.sin(2 * math.pi * 20 * (i - 1) / n) + 0.25 * math.sin(2 * math.pi * 40 * (i - 1) / n) end
            local analyzer = SpectrumAnalyzer(44100, n, 0, 0)
            analyzer:ComputeFFT(block, n)
            local delay = DelayAnalyser(5, 0.1)
            delay:Init(48000)
            local reverb = Base.ReverbParams(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13)
            return spectrum.bufferSize, #spectrum.datas, analyzer:GetKeyIndex(), analyzer:FrequencyToKeyIndex(441), delay.Inited, delay:GetDelay(), reverb.DryLevel, FFT.NextPowerOfTwo(1000)
            """);

        Assert.Equal("512 512 48 48 True -1 13 1024", string.Join(" ", results));
    }

    [Fact]
    public void LuaReadsTheKernelAndSetsAnEmittersEvent()
    {
        new Engine.Core.SceneObject("kernel").AddComponent<SpectrumKernel>();
        var emitter = new Engine.Core.SceneObject("emitter").AddComponent<EventEmitter>();
        m_lua.SetGlobal("emitter", emitter);

        var results = m_lua.DoString($$"""
            emitter.Event = "{{AudioRig.ToneEvent}}"
            emitter.is3d = true
            local kernel = SpectrumKernel.Instance
            return kernel.threshold, #kernel.spects
            """);
        // The script only sets the emitter's fields; the event is looked for after the host has
        // stepped once.
        m_rig.Host.Step(0.02);

        Assert.Equal("3 1024", string.Join(" ", results));
        Assert.Equal((AudioRig.ToneEvent, true), (emitter.Event, emitter.is3d));
        Assert.True(m_rig.Manager.HasPlayEvent(AudioRig.ToneEvent));
    }

    [Fact]
    public void WhatThePartsKeepFromLuaIsNotThere()
    {
        // Each pcall turns the error of a call that Lua cannot make into false, so one refused
        // call does not end the script before the next is tried.
        var results = m_lua.DoString("""
            local ok1 = pcall(function() return Base.AudioManager.ComposeBankPath("a", "b") end)
            local ok2 = pcall(function() return Base.AudioManager.Instance:DoPlayEvent(nil, nil, nil) end)
            local ok3 = pcall(function() return Base.AudioManager.ProgrammerEventCallback(0, nil, nil) end)
            local ok4 = pcall(function() return Base.SoundWrapper("x", Base.SoundType.Samples, nil):SetPlayingChannlePosition(0, 0, 1) end)
            return ok1, ok2, ok3, ok4
            """);

        Assert.Equal([false, false, false, false], results);
    }
}
