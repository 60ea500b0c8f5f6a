namespace QK.Tuner;

/// <summary>The graphs of the performance overlay.</summary>
public enum GraphIndex
{
    Fps = 0,
    Ram_Reserved = 1,
    Ram_Allocated = 2,
    Ram_Managed = 3,
    Tex_Total = 4,
    Tex_Current = 5,
    Tex_Nonstream = 6,
    Count = 7,
}
