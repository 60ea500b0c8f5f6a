namespace Engine.Graphics.Recording;

public readonly record struct RecordedSetDepthBias(float Bias, float SlopeBias) : IRecordedCommand
{
    public override string ToString() => $"SetDepthBias {Bias} {SlopeBias}";
}
