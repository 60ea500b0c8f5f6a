namespace Engine.Graphics.Recording;

public readonly record struct RecordedDispatch(ComputeShader Shader, int Kernel, int GroupsX, int GroupsY, int GroupsZ) : IRecordedCommand
{
    public override string ToString() => $"Dispatch {Shader.KernelAt(Kernel)?.Name}";
}
