namespace Engine.Graphics.Recording;

public readonly record struct RecordedClear(bool ClearsColor, bool ClearsDepth) : IRecordedCommand
{
    public override string ToString() => "Clear " + (ClearsColor ? (ClearsDepth ? "color depth" : "color") : ClearsDepth ? "depth" : "nothing");
}
