/// <summary>How a scene-set value of a Lua-scripted component is handed to its Lua object.</summary>
public enum LuaValueType
{
    LVT_String = 0,
    LVT_Bool = 1,
    LVT_Integer = 2,
}
