namespace Engine.Lua;

/// <summary>
/// A C# object that stands for a Lua table, made where a C# interface takes a table that implements it in
/// Lua. Handed back to Lua, it crosses as the table itself, so a script gets back what it gave.
/// </summary>
public interface ILuaTableAdapter
{
    LuaTable Table { get; }
}
