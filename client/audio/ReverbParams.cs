/*
 * Carries thirteen reverb values unchanged from the constructor into public, writable fields, with
 * no range check or unit conversion. The arguments are all floats taken by position, so two
 * swapped ones still compile; a change to their order must be matched at each call that builds the
 * object.
 */
namespace Base;

/// <summary>Reverb settings Lua builds for the microphone's playback settings.</summary>
#pragma warning disable IDE1006 // the fields keep the names Lua uses
public sealed class ReverbParams(
    float decayTime,
    float earlyDelay,
    float lateDelay,
    float hfReference,
    float hfDecayRatio,
    float diffusion,
    float density,
    float lowShelfFrequency,
    float lowShelfGain,
    float highCut,
    float earlyLateMix,
    float wetLevel,
    float dryLevel)
{
    public float DecayTime = decayTime;
    public float EarlyDelay = earlyDelay;
    public float LateDelay = lateDelay;
    public float HFReference = hfReference;
    public float HFDecayRatio = hfDecayRatio;
    public float Diffusion = diffusion;
    public float Density = density;
    public float LowShelfFrequency = lowShelfFrequency;
    public float LowShelfGain = lowShelfGain;
    public float HighCut = highCut;
    public float EarlyLateMix = earlyLateMix;
    public float WetLevel = wetLevel;
    public float DryLevel = dryLevel;
}
#pragma warning restore IDE1006
