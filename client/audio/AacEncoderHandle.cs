using Microsoft.Win32.SafeHandles;

/// <summary>A native AAC encoder, ended when released.</summary>
internal sealed class AacEncoderHandle() : SafeHandleZeroOrMinusOneIsInvalid(true)
{
    protected override bool ReleaseHandle()
    {
        AacConverter.EndEncode(handle);
        return true;
    }
}
