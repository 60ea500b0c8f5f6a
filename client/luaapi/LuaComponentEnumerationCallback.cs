namespace QK.Lua;

/// <summary>Called for each component of an enumeration; true stops it.</summary>
public delegate bool LuaComponentEnumerationCallback(int handle, int index, int count, Engine.Core.Component component);
