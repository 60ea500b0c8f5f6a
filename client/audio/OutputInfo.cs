using System.Runtime.InteropServices;

/// <summary>The settings an output plug-in opens with: the mix's rate and channels, the coder's quality and the file's path.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct OutputInfo
{
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    public int frequency;
    public int channels;
    public int quality;
    public byte* path;
#pragma warning restore IDE1006
}
