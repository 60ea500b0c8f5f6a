/// <summary>How Lua reports a web-image download to the external-image loader.</summary>
public delegate void DownCallback(bool tag, string str, string str2, TextureLoaderManager.LoadStep step, bool isupdate);
