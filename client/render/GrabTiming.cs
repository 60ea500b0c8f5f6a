/// <summary>When the screen grab copies the camera colour.</summary>
public enum GrabTiming
{
    AfterOpaques = 0,
    AfterTransparents = 1,
}
