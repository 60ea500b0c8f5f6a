namespace Engine.Graphics.Recording;

public readonly record struct RecordedSetRenderTarget(RenderTexture? Color, RenderTexture? Depth, LoadAction Load, StoreAction Store, int MipLevel)
    : IRecordedCommand
{
    public override string ToString() =>
        $"SetRenderTarget {Color?.ToString() ?? "backbuffer"}{(Depth != null ? $" depth {Depth}" : string.Empty)} {LoadAndStore}";

    private string LoadAndStore => (Load, Store) switch
    {
        (LoadAction.Load, StoreAction.Store) => "load/store",
        (LoadAction.Clear, StoreAction.Store) => "clear/store",
        (LoadAction.DontCare, StoreAction.Store) => "dontcare/store",
        _ => $"{Load}/{Store}",
    };
}
