using Engine.Audio;

/// <summary>
/// Runs before the mixer starts: on the phone's output it matches the mixer's rate to the device's, and at 24 kHz
/// it chooses a short DSP buffer.
/// </summary>
public sealed class AndroidCallback : IPreInitializeHandler
{
    public void PreInitialize(StudioSystem system, Action<int, string> reportResult)
    {
        var result = system.GetCoreSystem(out var core);
        reportResult(result, "getCoreSystem");
        if (result != AudioResult.Ok || core == null)
        {
            return;
        }

        reportResult(core.GetSoftwareFormat(out var rate, out var mode, out var raw), "AndroidCallback:PreInitialize getSoftwareFormat");
        core.GetOutput(out var output);
        if (output == OutputType.OpenSL)
        {
            reportResult(core.GetDriverInfo(0, out var driver), "AndroidCallback:PreInitialize getDriverInfo");
            if (driver != null && driver.SampleRate != rate)
            {
                reportResult(core.SetSoftwareFormat(driver.SampleRate, mode, raw), "AndroidCallback:PreInitialize setSoftwareFormat");
                rate = driver.SampleRate;
            }
        }

        if (rate == 24000)
        {
            core.SetDspBufferSize(128, 4);
        }
    }
}
