using LuaFunction = Engine.Lua.LuaFunction;

/// <summary>
/// The Lua-scripted component that characters carry: animator events, plus trigger and
/// character-controller contacts handed to its Lua object. Contacts are not guarded: a Lua error
/// reaches whoever raised the event.
/// </summary>
public class LuaActorBehaviour : LuaAnimatorBehaviour
{
    protected LuaFunction? luaOnTriggerEnter;
    protected LuaFunction? luaOnTriggerStay;
    protected LuaFunction? luaOnTriggerExit;
    protected LuaFunction? luaOnControllerColliderHit;

    public override void InitLua()
    {
        base.InitLua();
        if (luaObj != null)
        {
            luaOnTriggerEnter = FunctionOf(luaObj, "OnTriggerEnter");
            luaOnTriggerStay = FunctionOf(luaObj, "OnTriggerStay");
            luaOnTriggerExit = FunctionOf(luaObj, "OnTriggerExit");
            luaOnControllerColliderHit = FunctionOf(luaObj, "OnControllerColliderHit");
        }
    }

    public void OnTriggerEnter(object? collider) => luaOnTriggerEnter?.Run(luaObj, collider);

    public void OnTriggerStay(object? collider) => luaOnTriggerStay?.Run(luaObj, collider);

    public void OnTriggerExit(object? collider) => luaOnTriggerExit?.Run(luaObj, collider);

    public void OnControllerColliderHit(object? hit) => luaOnControllerColliderHit?.Run(luaObj, hit);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Forget(ref luaOnTriggerEnter);
        Forget(ref luaOnTriggerStay);
        Forget(ref luaOnTriggerExit);
        Forget(ref luaOnControllerColliderHit);
    }
}
