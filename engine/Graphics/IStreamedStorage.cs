namespace Engine.Graphics;

/// <summary>A device's storage of a texture whose mips stream, told when the texture's request changes before it is stored anew.</summary>
internal interface IStreamedStorage
{
    void RequestChanged(Texture2D texture);
}
