/// <summary>Kept for Lua scripts shared with the desktop editions; a phone has no task bar.</summary>
public static class TaskBarFlashHelper
{
    public static void Flash()
    {
    }
}
