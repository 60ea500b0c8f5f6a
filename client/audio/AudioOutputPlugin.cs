using System.Runtime.InteropServices;

/// <summary>The output plug-in description "aac_converter" gives, as its header lays it out.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct AudioOutputPlugin
{
    public byte* Name;
    public delegate* unmanaged<OutputInfo*, int*, int*, void*> Open;
    public delegate* unmanaged<void*, float*, int, int> Write;
    public delegate* unmanaged<void*, int> Close;
}
