using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>The settings an output plug-in opens with: the mix's rate and channels, the coder's quality and the file's path.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct OutputInfo
{
#pragma warning disable IDE1006 // these fields keep the names the native interface gives them
    public int frequency;
    public int channels;
    public int quality;
    public byte* path;
#pragma warning restore IDE1006
}
