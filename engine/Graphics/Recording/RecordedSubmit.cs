namespace Engine.Graphics.Recording;

public readonly record struct RecordedSubmit : IRecordedCommand
{
    public override string ToString() => "Submit";
}
