using LuaFunction = Engine.Lua.LuaFunction;
using LuaTable = Engine.Lua.LuaTable;

/// <summary>
/// The Lua function that one of a Lua-scripted component's own events (root motion, a contact, a pointer event)
/// goes to: the Lua object's field of that name, read when the object is made and released after the component's
/// destroy step. A call is not guarded: a Lua error reaches whoever raised the event.
/// </summary>
public sealed class LuaEventFunction
{
    private readonly LuaBehaviour m_owner;
    private readonly string m_name;
    private LuaFunction? m_function;

    internal LuaEventFunction(LuaBehaviour owner, string name)
    {
        m_owner = owner;
        m_name = name;
    }

    /// <summary>Calls the function with the Lua object; nothing when the object has no such function.</summary>
    public void Call() => m_function?.Run(m_owner.luaObj);

    public void Call(object? argument) => m_function?.Run(m_owner.luaObj, argument);

    internal void Read(LuaTable obj)
    {
        Forget();
        m_function = LuaBehaviour.FunctionOf(obj, m_name);
    }

    internal void Forget()
    {
        m_function?.Dispose();
        m_function = null;
    }
}
