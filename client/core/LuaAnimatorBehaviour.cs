using LuaFunction = Engine.Lua.LuaFunction;

/// <summary>
/// A Lua-scripted component that also hands animator root motion and animation events to its Lua
/// object. These calls are not guarded: a Lua error reaches whoever raised the event.
/// </summary>
public class LuaAnimatorBehaviour : LuaBehaviour
{
    protected LuaFunction? luaOnAnimatorMove;
    protected LuaFunction? luaOnAnimationEvent;

    public override void InitLua()
    {
        base.InitLua();
        if (luaObj != null)
        {
            luaOnAnimatorMove = FunctionOf(luaObj, "OnAnimatorMove");
            luaOnAnimationEvent = FunctionOf(luaObj, "OnAnimationEvent");
        }
    }

    /// <summary>The animator computed root motion; Lua applies it when it defines OnAnimatorMove.</summary>
    public void OnAnimatorMove() => luaOnAnimatorMove?.Run(luaObj);

    /// <summary>The target that animation clips name in their events.</summary>
    public void OnAnimationEvent(object? animationEvent) => luaOnAnimationEvent?.Run(luaObj, animationEvent);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Forget(ref luaOnAnimatorMove);
        Forget(ref luaOnAnimationEvent);
    }
}
