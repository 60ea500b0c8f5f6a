/// <summary>The byte source of Lua scripts: the bytes of the file at a loader path, or null.</summary>
public interface ILuaLoader
{
    byte[]? Load(string path);

    void Close();
}
