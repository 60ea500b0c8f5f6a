using Microsoft.Win32.SafeHandles;

/// <summary>A native MP3 encoder. <see cref="Finish"/> ends it with its last bytes; a release without it drops them.</summary>
internal sealed unsafe class Mp3EncoderHandle() : SafeHandleZeroOrMinusOneIsInvalid(true)
{
    /// <summary>Ends the encoder, writing its last bytes into <paramref name="output"/>; the size it reports.</summary>
    public int Finish(NativeBuffer output)
    {
        if (output.Length < AacConverter.Mp3MaxOutputBytes)
        {
            throw new ArgumentException("the output cannot hold the encoder's last bytes", nameof(output));
        }

        var size = 0;
        AacConverter.EndEncodeMp3(handle, output.Pointer, &size);
        SetHandleAsInvalid();
        return size;
    }

    protected override bool ReleaseHandle()
    {
        AacConverter.EndEncodeMp3(handle, null, null);
        return true;
    }
}
