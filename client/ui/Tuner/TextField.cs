namespace QK.Tuner;

/// <summary>The text slots of the performance overlay.</summary>
public enum TextField
{
    Fps_Average = 0,
    Fps_Percent = 1,
    Fps_Permillage = 2,
    Fps_Utility = 3,
    Fps_FrameTime = 4,
    Ram_Reserved = 5,
    Ram_Allocated = 6,
    Ram_Managed = 7,
    Tex_Total = 8,
    Tex_Current = 9,
    Tex_Nonstream = 10,
    Info = 11,
    Count = 12,
}
