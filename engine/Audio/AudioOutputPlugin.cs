using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>An output plug-in as native code describes it: it opens on an <see cref="OutputInfo"/>, takes interleaved float blocks and finishes on close.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct AudioOutputPlugin
{
    public byte* Name;
    public delegate* unmanaged<OutputInfo*, int*, int*, void*> Open;
    public delegate* unmanaged<void*, float*, int, int> Write;
    public delegate* unmanaged<void*, int> Close;
}
