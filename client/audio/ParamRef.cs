namespace Base;

/// <summary>One parameter handed to an event: its name and value; the manager fills in the id from the name.</summary>
#pragma warning disable IDE1006 // the fields keep the names Lua uses
public sealed class ParamRef(string name, float value)
{
    public string name = name;
    public float value = value;
    public uint id;
}
#pragma warning restore IDE1006
