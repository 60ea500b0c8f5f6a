/*
 * Builds the bank content that the format and studio tests share. Content makes a new value at
 * each call, with one two-second mono sine of 1 kHz that the tone and ramp events both play. Only
 * the SFX bus and the tone event have fixed ids, so tests look the others up by path. The ramp
 * event names its bus in another case, so resolving it must ignore case.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>A small bank: buses under the master, a 1 s sine event, a programmer event and a parameter-driven event.</summary>
internal static class TestBanks
{
    public const int Rate = 48000;

    public static readonly Guid SfxBus = new("00000000-0000-0000-0000-0000000000a1");
    public static readonly Guid ToneEvent = new("00000000-0000-0000-0000-0000000000e1");

    public static BankContent Content() => new(
        "Master",
        [
            new BankBus(SfxBus, "bus:/SFX", string.Empty, 1),
            new BankBus(Guid.NewGuid(), "bus:/GameMusic", string.Empty, 1),
        ],
        [new BankSample(BankCodec.Pcm16, 1, Rate, Pcm16(WavWriter.Sine(1000, 2, Rate)))],
        [
            Event(ToneEvent, "event:/SFX/Tone", "bus:/SFX", BankInstrument.Sample, []),
            Event(Guid.NewGuid(), "event:/Voice/Line", "bus:/SFX", BankInstrument.Programmer, []),
            Event(Guid.NewGuid(), "event:/SFX/Ramp", "Bus:/sfx", BankInstrument.Sample, [new BankParameter("Volume", 0, 1, 0, 2, ParameterTarget.Volume)]),
        ]);

    /// <summary>
    /// Scales to 16 bits and cuts off the fraction, so 0.5 becomes 16383. Samples must lie within
    /// -1 to 1 to fit a short.
    /// </summary>
    public static byte[] Pcm16(float[] samples) => [.. samples.SelectMany(s => BitConverter.GetBytes((short)(s * 32767)))];

    /// <summary>
    /// A sample event points at sample 0, the only one in the bank. A programmer event has no
    /// sample of its own and carries -1.
    /// </summary>
    private static BankEvent Event(Guid id, string path, string bus, BankInstrument instrument, BankParameter[] parameters) =>
        new(id, path, bus, false, false, 1, 20, instrument, instrument == BankInstrument.Sample ? 0 : -1, 1, parameters);
}
