/// <summary>
/// A Lua-scripted component that also hands pointer and drag events to its Lua object; the base of
/// the authoring tools' root components. These calls are not guarded: a Lua error reaches whoever
/// raised the event.
/// </summary>
public class LuaDraggableBehaviour : LuaBehaviour
{
    protected readonly LuaEventFunction luaOnBeginDrag;
    protected readonly LuaEventFunction luaOnDrag;
    protected readonly LuaEventFunction luaOnEndDrag;
    protected readonly LuaEventFunction luaOnDrop;
    protected readonly LuaEventFunction luaOnPointerDown;
    protected readonly LuaEventFunction luaOnPointerUp;
    protected readonly LuaEventFunction luaOnClick;

    public LuaDraggableBehaviour()
    {
        luaOnBeginDrag = EventFunction("OnBeginDrag");
        luaOnDrag = EventFunction("OnDrag");
        luaOnEndDrag = EventFunction("OnEndDrag");
        luaOnDrop = EventFunction("OnDrop");
        luaOnPointerDown = EventFunction("OnPointerDown");
        luaOnPointerUp = EventFunction("OnPointerUp");
        luaOnClick = EventFunction("OnClick");
    }

    public void OnBeginDrag(object? eventData) => luaOnBeginDrag.Call(eventData);

    public void OnDrag(object? eventData) => luaOnDrag.Call(eventData);

    public void OnEndDrag(object? eventData) => luaOnEndDrag.Call(eventData);

    public void OnDrop(object? eventData) => luaOnDrop.Call(eventData);

    public void OnPointerDown(object? eventData) => luaOnPointerDown.Call(eventData);

    public void OnPointerUp(object? eventData) => luaOnPointerUp.Call(eventData);

    public void OnPointerClick(object? eventData) => luaOnClick.Call(eventData);
}
