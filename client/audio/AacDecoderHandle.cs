using Microsoft.Win32.SafeHandles;

/// <summary>A native AAC decoder, ended when released.</summary>
internal sealed class AacDecoderHandle() : SafeHandleZeroOrMinusOneIsInvalid(true)
{
    protected override bool ReleaseHandle()
    {
        AacConverter.EndDecode(handle);
        return true;
    }
}
