using Engine.Core;

namespace Engine.Input;

/// <summary>Keyboard and pointer events from the window, raised on the main thread at the start of a frame.</summary>
public static class InputEvents
{
    private static readonly HashSet<int> s_keysDown = [];

    public static event Action<PointerEvent>? Pointer;
    public static event Action<KeyEvent>? Key;

    public static bool IsKeyDown(int scanCode) => s_keysDown.Contains(scanCode);

    /// <summary>Where the mouse was last seen.</summary>
    public static (float X, float Y) MousePosition { get; private set; }

    public static void RaisePointer(in PointerEvent e)
    {
        if (e.PointerId == 0)
        {
            MousePosition = (e.X, e.Y);
        }

        try
        {
            Pointer?.Invoke(e);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    public static void RaiseKey(in KeyEvent e)
    {
        if (e.Down)
        {
            s_keysDown.Add(e.ScanCode);
        }
        else
        {
            s_keysDown.Remove(e.ScanCode);
        }

        try
        {
            Key?.Invoke(e);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
