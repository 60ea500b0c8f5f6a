namespace Engine.Lua;

/// <summary>What a C# parameter accepts, as far as choosing between overloads goes.</summary>
internal enum LuaArgKind
{
    Integral,
    Floating,
    Boolean,
    String,
    Bytes,
    Enum,
    Table,
    Function,
    Delegate,
    Collection,
    Object,
    Reference,
    Value,
}
