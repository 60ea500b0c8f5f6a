namespace Engine.Graphics.Recording;

public readonly record struct RecordedSetInvertCulling(bool Invert) : IRecordedCommand
{
    public override string ToString() => "SetInvertCulling " + (Invert ? "on" : "off");
}
