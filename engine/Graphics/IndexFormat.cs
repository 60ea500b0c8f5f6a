namespace Engine.Graphics;

public enum IndexFormat
{
    UInt16,
    UInt32,
}
