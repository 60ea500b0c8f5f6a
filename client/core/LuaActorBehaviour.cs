/// <summary>
/// The Lua-scripted component that characters carry: animator events, plus trigger and
/// character-controller contacts handed to its Lua object. Contacts are not guarded: a Lua error
/// reaches whoever raised the event.
/// </summary>
public class LuaActorBehaviour : LuaAnimatorBehaviour
{
    protected readonly LuaEventFunction luaOnTriggerEnter;
    protected readonly LuaEventFunction luaOnTriggerStay;
    protected readonly LuaEventFunction luaOnTriggerExit;
    protected readonly LuaEventFunction luaOnControllerColliderHit;

    public LuaActorBehaviour()
    {
        luaOnTriggerEnter = EventFunction("OnTriggerEnter");
        luaOnTriggerStay = EventFunction("OnTriggerStay");
        luaOnTriggerExit = EventFunction("OnTriggerExit");
        luaOnControllerColliderHit = EventFunction("OnControllerColliderHit");
    }

    public void OnTriggerEnter(object? collider) => luaOnTriggerEnter.Call(collider);

    public void OnTriggerStay(object? collider) => luaOnTriggerStay.Call(collider);

    public void OnTriggerExit(object? collider) => luaOnTriggerExit.Call(collider);

    public void OnControllerColliderHit(object? hit) => luaOnControllerColliderHit.Call(hit);
}
