using Engine.Ui;

/// <summary>One entry of the external-image cache: the file, its images, references, state and waiting callers.</summary>
public sealed class TextureData(string? url, string path)
{
#pragma warning disable IDE1006
    public readonly string? url = url;
    public readonly string path = path;
    public UiTexture? tex;
    public UiTexture? tex2;
    public GifNTexture? gifNTexture;
    public GifNTexture? gifNTexture2;
    public TextureLoaderManager.LoadState loadstate = TextureLoaderManager.LoadState.Init;
    public readonly List<CallBackData> callback = [];
    public float time;

    public int refNum { get; set; }
#pragma warning restore IDE1006

    /// <summary>A waiting caller: the request as it made it and its callback.</summary>
    public readonly record struct CallBackData(string key, TextureLoaderCallBack loadcallback);

    public void AddCallFun(string key, TextureLoaderCallBack? fun)
    {
        if (fun == null)
        {
            return;
        }

        DelCallFun(fun);
        callback.Add(new CallBackData(key, fun));
    }

    public void DelCallFun(TextureLoaderCallBack fun)
    {
        for (var i = callback.Count - 1; i >= 0; i--)
        {
            if (callback[i].loadcallback.Equals(fun))
            {
                callback.RemoveAt(i);
            }
        }
    }

    /// <summary>Calls every waiting caller in order, over a copy, so callers that join or leave meanwhile change nothing of this pass.</summary>
    public void Notify(TextureLoaderManager.LoadStep step)
    {
        var (shownTex, shownGif) = (ValidTex(), ValidgifNTexture());
        foreach (var waiting in callback.ToArray())
        {
            TextureLoaderManager.Report(waiting.loadcallback, step, waiting.key, shownTex, shownGif);
        }
    }

    public void Clear() => callback.Clear();

    public bool FinishLoad() => loadstate is TextureLoaderManager.LoadState.Finish2 or TextureLoaderManager.LoadState.Fail2;

    public UiTexture? ValidTex() => IsFailed ? null : tex2 ?? tex;

    public GifNTexture? ValidgifNTexture() => IsFailed ? null : gifNTexture2 ?? gifNTexture;

    /// <summary>Frees every image and forgets the references.</summary>
    public void Dispose()
    {
        tex?.Dispose();
        tex2?.Dispose();
        gifNTexture?.Dispose();
        gifNTexture2?.Dispose();
        (tex, tex2, gifNTexture, gifNTexture2) = (null, null, null, null);
        refNum = 0;
    }

    private bool IsFailed => loadstate is TextureLoaderManager.LoadState.Fail or TextureLoaderManager.LoadState.Fail2;
}
