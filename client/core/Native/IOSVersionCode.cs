/// <summary>Kept for Lua scripts shared with the other mobile platform.</summary>
public static class IOSVersionCode
{
    public static int GetIOSVersionCode() => 0;
}
