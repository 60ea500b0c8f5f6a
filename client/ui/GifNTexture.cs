/// <summary>A decoded GIF: its frames (it owns their textures), loop count and size.</summary>
public sealed class GifNTexture(List<GifFrame> frames, int loopCount, int width, int height)
{
#pragma warning disable IDE1006
    private List<GifFrame>? _gifTextureList = frames;
    private readonly int _loopCount = loopCount;
    private readonly int _width = width;
    private readonly int _height = height;

    public List<GifFrame>? gifTextureList => _gifTextureList;

    public int loopCount => _loopCount;

    public int width => _width;

    public int height => _height;
#pragma warning restore IDE1006

    /// <summary>Destroys every frame's texture and forgets the frames; a second call does nothing.</summary>
    public void Dispose()
    {
        if (_gifTextureList == null)
        {
            return;
        }

        foreach (var frame in _gifTextureList)
        {
            frame.texture?.Dispose();
            frame.texture = null;
        }

        _gifTextureList.Clear();
        _gifTextureList = null;
    }
}
