using Base;
using Engine.Assets;

/// <summary>
/// The script loader of the game: a script at loader path p is the text asset "Install/" + p + ".bytes"
/// inside the resource packages. There is deliberately no override folder in the writable folder:
/// scripts placed there would run unchecked.
/// </summary>
public sealed class ProdLuaLoader : ILuaLoader
{
    public byte[]? Load(string path) => ResourceLoader.Load<TextAsset>("Install/" + path + ".bytes")?.Bytes;

    public void Close()
    {
    }
}
