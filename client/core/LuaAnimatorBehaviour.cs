/// <summary>
/// A Lua-scripted component that also hands animator root motion and animation events to its Lua
/// object. These calls are not guarded: a Lua error reaches whoever raised the event.
/// </summary>
public class LuaAnimatorBehaviour : LuaBehaviour
{
    protected readonly LuaEventFunction luaOnAnimatorMove;
    protected readonly LuaEventFunction luaOnAnimationEvent;

    public LuaAnimatorBehaviour()
    {
        luaOnAnimatorMove = EventFunction("OnAnimatorMove");
        luaOnAnimationEvent = EventFunction("OnAnimationEvent");
    }

    /// <summary>The animator computed root motion; Lua applies it when it defines OnAnimatorMove.</summary>
    public void OnAnimatorMove() => luaOnAnimatorMove.Call();

    /// <summary>The target that animation clips name in their events.</summary>
    public void OnAnimationEvent(object? animationEvent) => luaOnAnimationEvent.Call(animationEvent);
}
