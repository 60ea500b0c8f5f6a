namespace Engine.Graphics.GL;

/// <summary>A read-back in flight: the pixel buffer it lands in and the fence that says when it has.</summary>
internal readonly record struct GLPendingReadback(ReadbackRequest Request, uint PixelBuffer, nint Fence, int Size);
