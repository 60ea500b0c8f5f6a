using Engine.Core;

/// <summary>An engine object set on a Lua-scripted component in the scene, copied into its Lua object.</summary>
[Serializable]
public sealed class LuaInjection
{
    public string name = string.Empty;
    public EngineObject? value;
}
