using Engine.Ui;

/// <summary>How the external-image cache reports a load: the step, the request as the caller made it, and the images (none on a failure).</summary>
public delegate bool TextureLoaderCallBack(TextureLoaderManager.LoadStep step, string key, UiTexture? tex, GifNTexture? gifNTexture);
