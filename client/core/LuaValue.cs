/// <summary>A typed value set on a Lua-scripted component in the scene, copied into its Lua object.</summary>
[Serializable]
public sealed class LuaValue
{
    public LuaValueType type;
    public string name = string.Empty;
    public string value = string.Empty;
}
