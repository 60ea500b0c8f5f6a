using LuaFunction = Engine.Lua.LuaFunction;

/// <summary>
/// A Lua-scripted component that also hands pointer and drag events to its Lua object; the base of
/// the authoring tools' root components. These calls are not guarded: a Lua error reaches whoever
/// raised the event.
/// </summary>
public class LuaDraggableBehaviour : LuaBehaviour
{
    protected LuaFunction? luaOnBeginDrag;
    protected LuaFunction? luaOnDrag;
    protected LuaFunction? luaOnEndDrag;
    protected LuaFunction? luaOnDrop;
    protected LuaFunction? luaOnPointerDown;
    protected LuaFunction? luaOnPointerUp;
    protected LuaFunction? luaOnClick;

    public override void InitLua()
    {
        base.InitLua();
        if (luaObj != null)
        {
            luaOnBeginDrag = FunctionOf(luaObj, "OnBeginDrag");
            luaOnDrag = FunctionOf(luaObj, "OnDrag");
            luaOnEndDrag = FunctionOf(luaObj, "OnEndDrag");
            luaOnDrop = FunctionOf(luaObj, "OnDrop");
            luaOnPointerDown = FunctionOf(luaObj, "OnPointerDown");
            luaOnPointerUp = FunctionOf(luaObj, "OnPointerUp");
            luaOnClick = FunctionOf(luaObj, "OnClick");
        }
    }

    public void OnBeginDrag(object? eventData) => luaOnBeginDrag?.Run(luaObj, eventData);

    public void OnDrag(object? eventData) => luaOnDrag?.Run(luaObj, eventData);

    public void OnEndDrag(object? eventData) => luaOnEndDrag?.Run(luaObj, eventData);

    public void OnDrop(object? eventData) => luaOnDrop?.Run(luaObj, eventData);

    public void OnPointerDown(object? eventData) => luaOnPointerDown?.Run(luaObj, eventData);

    public void OnPointerUp(object? eventData) => luaOnPointerUp?.Run(luaObj, eventData);

    public void OnPointerClick(object? eventData) => luaOnClick?.Run(luaObj, eventData);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Forget(ref luaOnBeginDrag);
        Forget(ref luaOnDrag);
        Forget(ref luaOnEndDrag);
        Forget(ref luaOnDrop);
        Forget(ref luaOnPointerDown);
        Forget(ref luaOnPointerUp);
        Forget(ref luaOnClick);
    }
}
