/// <summary>The external-image loader; so far only the steps that Lua reports through <see cref="DownCallback"/>.</summary>
public sealed class TextureLoaderManager
{
    public enum LoadStep
    {
        Finish = 0,
        Fail = 1,
        FinishLocal = 2,
    }
}
