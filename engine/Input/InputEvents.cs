using Engine.Core;

namespace Engine.Input;

/// <summary>Keyboard and pointer events from the running engine's window, raised on the main thread at the start of a frame.</summary>
public static class InputEvents
{
    public static event Action<PointerEvent>? Pointer
    {
        add => Here.Pointer += value;
        remove => Here.Pointer -= value;
    }

    public static event Action<KeyEvent>? Key
    {
        add => Here.Key += value;
        remove => Here.Key -= value;
    }

    public static bool IsKeyDown(int scanCode) => Here.KeysDown.Contains(scanCode);

    /// <summary>Where the mouse was last seen.</summary>
    public static (float X, float Y) MousePosition => Here.MousePosition;

    private static Listeners Here => EngineContext.Current.GetOrAdd(static () => new Listeners());

    public static void RaisePointer(in PointerEvent e)
    {
        var here = Here;
        if (e.PointerId == 0)
        {
            here.MousePosition = (e.X, e.Y);
        }

        try
        {
            here.OnPointer(e);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    public static void RaiseKey(in KeyEvent e)
    {
        var here = Here;
        if (e.Down)
        {
            here.KeysDown.Add(e.ScanCode);
        }
        else
        {
            here.KeysDown.Remove(e.ScanCode);
        }

        try
        {
            here.OnKey(e);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private sealed class Listeners
    {
        public event Action<PointerEvent>? Pointer;

        public event Action<KeyEvent>? Key;

        public HashSet<int> KeysDown { get; } = [];

        public (float X, float Y) MousePosition { get; set; }

        public void OnPointer(in PointerEvent e) => Pointer?.Invoke(e);

        public void OnKey(in KeyEvent e) => Key?.Invoke(e);
    }
}
