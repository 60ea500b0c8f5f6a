using Base;
using Engine.Core;
using Engine.Graphics;
using Engine.Ui;
using QK.Lua;

/// <summary>
/// Images from the web or the device's files, shared between the places that show them. A still image becomes an
/// interface texture, a GIF a <see cref="GifNTexture"/>. Web images are named and fetched by Lua. Requests for an image
/// already loaded or loading join its entry; entries carry references, and a sweep every 5 seconds disposes of finished
/// entries nobody refers to. Main thread only.
/// </summary>
public static class TextureLoaderManager
{
    /// <summary>Largest image file read; a bigger one is refused before it is read.</summary>
    public const long MaxFileBytes = 32L << 20;

    public enum LoadStep
    {
        Finish = 0,
        Fail = 1,
        FinishLocal = 2,
    }

    public enum LoadState
    {
        Init = 0,
        Fail = 1,
        Fail2 = 2,
        Finish = 3,
        Finish2 = 4,
    }

#pragma warning disable IDE1006
    public static int maxForceDelSize { get => Here.maxForceDelSize; set => Here.maxForceDelSize = value; }

    public static float maxDeltime { get => Here.maxDeltime; set => Here.maxDeltime = value; }

    /// <summary>Every entry, in order of creation.</summary>
    public static IReadOnlyList<TextureData> textures => Here._textrues;
#pragma warning restore IDE1006

    private static State Here => EngineContext.Current.GetOrAdd(static () => new State());

    private static float Now => Time.RealtimeSinceStartup;

    public static void LoadTexture(string? path, TextureLoaderCallBack? loadcallback)
    {
        if (string.IsNullOrEmpty(path))
        {
            Report(loadcallback, LoadStep.Fail, path ?? string.Empty, null, null);
            return;
        }

        var here = Here;
        here._timer ??= TimerManager.Instance.AddRepeatTimer(0, 5, () => CheckUnUseTexture());
        if (path.StartsWith("http://", StringComparison.Ordinal) || path.StartsWith("https://", StringComparison.Ordinal))
        {
            LoadWeb(here, path, loadcallback);
            return;
        }

        var local = path.StartsWith("file://", StringComparison.Ordinal) ? path[7..] : path;
        var file = local.Replace('\\', '/');
        if (Join(here, file, local, loadcallback))
        {
            return;
        }

        var entry = new TextureData(null, file);
        entry.AddCallFun(local, loadcallback);
        here._textrues.Add(entry);
        LoadFile(entry, LoadStep.Finish);
    }

    public static void RemoveLoadCallback(TextureLoaderCallBack? loadcallback)
    {
        if (loadcallback == null)
        {
            return;
        }

        foreach (var entry in Here._textrues)
        {
            entry.DelCallFun(loadcallback);
        }
    }

    public static void AddRefTexture(UiTexture? tex) => ChangeRef(tex, null, 1);

    public static void AddRefGifTexture(GifNTexture? gif) => ChangeRef(null, gif, 1);

    public static void UnLoadTexture(UiTexture? tex) => ChangeRef(tex, null, -1);

    public static void UnLoadGifTexture(GifNTexture? gif) => ChangeRef(null, gif, -1);

    public static void CheckUnUseTexture() => CheckUnUseTexture(false);

    /// <summary>Disposes of finished entries nobody refers to, whose last result is older than <see cref="maxDeltime"/> (any age with force).</summary>
    public static void CheckUnUseTexture(bool force)
    {
        var here = Here;
        var now = Now;
        for (var i = 0; i < here._textrues.Count;)
        {
            var entry = here._textrues[i];
            if (entry.FinishLoad() && entry.refNum <= 0 && (force || now - entry.time > here.maxDeltime))
            {
                here._textrues.RemoveAt(i);
                entry.Dispose();
                continue;
            }

            i++;
        }
    }

    private static void LoadWeb(State here, string url, TextureLoaderCallBack? cb)
    {
        var nameFix = CoreCallLuaFunctions.UrltoFileNameFix;
        var download = CoreCallLuaFunctions.LuaDownloadFileHandler;
        if (nameFix == null || download == null)
        {
            Debugger.LogError("TextureLoaderManager: no Lua to fetch " + url);
            Report(cb, LoadStep.Fail, url, null, null);
            return;
        }

        string? file;
        try
        {
            file = nameFix(url);
        }
        catch (Exception ex) when (ex is Engine.Lua.LuaException)
        {
            Debugger.LogException(ex);
            file = null;
        }

        if (string.IsNullOrEmpty(file) || !InsideWritableFolder(file))
        {
            Debugger.LogError($"TextureLoaderManager: the cache name '{file}' of {url} is not in the writable folder");
            Report(cb, LoadStep.Fail, url, null, null);
            return;
        }

        if (Join(here, file, url, cb))
        {
            return;
        }

        var entry = new TextureData(url, file);
        entry.AddCallFun(url, cb);
        here._textrues.Add(entry);
        try
        {
            download(url, file, (tag, _, _, step, isupdate) => OnDownloaded(entry, tag, step, isupdate));
        }
        catch (Exception ex) when (ex is Engine.Lua.LuaException)
        {
            Debugger.LogException(ex);
            Fail(entry, LoadStep.Finish);
        }
    }

    private static void OnDownloaded(TextureData entry, bool tag, LoadStep step, bool isupdate)
    {
        if (entry.FinishLoad() || !Here._textrues.Contains(entry))
        {
            Debugger.LogWarning($"TextureLoaderManager: a download report ({tag}, {step}) for {entry.url} after its final result is ignored");
            return;
        }

        switch (tag, step)
        {
            case (true, LoadStep.FinishLocal):
                if (File.Exists(entry.path))
                {
                    LoadFile(entry, LoadStep.FinishLocal);
                }

                break;
            case (true, LoadStep.Finish) when isupdate:
                if (File.Exists(entry.path))
                {
                    LoadFile(entry, LoadStep.Finish);
                }
                else
                {
                    Fail(entry, LoadStep.Finish);
                }

                break;
            case (true, LoadStep.Finish):
                Succeed(entry, LoadStep.Finish);
                break;
            case (false, LoadStep.Finish):
                Fail(entry, LoadStep.Finish);
                break;
            case (false, LoadStep.Fail):
                // A failure that Lua reports is final: left in its state the entry would never be swept, and later
                // requests for the file would wait on it for ever.
                Fail(entry, LoadStep.Finish);
                break;
        }
    }

    /// <summary>Joins the first entry of the file; false when there is none.</summary>
    private static bool Join(State here, string file, string key, TextureLoaderCallBack? cb)
    {
        var entry = here._textrues.Find(e => e.url == file || e.path == file);
        if (entry == null)
        {
            return false;
        }

        switch (entry.loadstate)
        {
            case LoadState.Init:
                entry.AddCallFun(key, cb);
                break;
            case LoadState.Fail:
                Report(cb, LoadStep.Fail, key, null, null);
                entry.AddCallFun(key, cb);
                break;
            case LoadState.Fail2:
                Report(cb, LoadStep.Fail, key, null, null);
                break;
            case LoadState.Finish:
                Report(cb, LoadStep.FinishLocal, key, entry.ValidTex(), entry.ValidgifNTexture());
                entry.AddCallFun(key, cb);
                break;
            case LoadState.Finish2:
                Report(cb, LoadStep.Finish, key, entry.ValidTex(), entry.ValidgifNTexture());
                break;
        }

        return true;
    }

    private static void LoadFile(TextureData entry, LoadStep step)
    {
        byte[] bytes;
        try
        {
            var length = new FileInfo(entry.path).Length;
            if (length > MaxFileBytes)
            {
                throw new IOException($"{entry.path} holds {length} bytes, more than {MaxFileBytes}");
            }

            bytes = File.ReadAllBytes(entry.path);
            if (bytes.Length < 6)
            {
                throw new IOException($"{entry.path} holds {bytes.Length} bytes, too few for an image");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debugger.LogError("TextureLoaderManager._LoadTexture:" + ex.Message);
            Fail(entry, step);
            return;
        }

        if (GifHelper.CheckGift(bytes))
        {
            GifNTexture? gif = null;
            GifHelper.LoadGiftBlock(bytes, g => gif = g);
            if (gif == null)
            {
                Debugger.LogError("load gif fail:" + entry.path);
                Fail(entry, step);
                return;
            }

            if (entry.gifNTexture == null)
            {
                entry.gifNTexture = gif;
            }
            else
            {
                entry.gifNTexture2 = gif;
            }

            Succeed(entry, step);
            return;
        }

        var texture = new Texture2D(2, 2) { Name = entry.path };
        if (!texture.LoadImage(bytes))
        {
            Debugger.LogError("TextureLoaderManager._LoadTexture:" + entry.path + " is not an image");
            Fail(entry, step);
            return;
        }

        var tex = new UiTexture(texture);
        if (entry.tex == null)
        {
            entry.tex = tex;
        }
        else
        {
            entry.tex2 = tex;
        }

        Succeed(entry, step);
    }

    private static void Succeed(TextureData entry, LoadStep step) => Reach(entry, step, succeeded: true);

    private static void Fail(TextureData entry, LoadStep step) => Reach(entry, step, succeeded: false);

    /// <summary>A result for a step: a preliminary one keeps the waiting callers for the final one, a final one lets them go.</summary>
    private static void Reach(TextureData entry, LoadStep step, bool succeeded)
    {
        entry.time = Now;
        var preliminary = step == LoadStep.FinishLocal;
        entry.loadstate = (preliminary, succeeded) switch
        {
            (true, true) => LoadState.Finish,
            (true, false) => LoadState.Fail,
            (false, true) => LoadState.Finish2,
            _ => LoadState.Fail2,
        };
        entry.Notify(succeeded ? step : LoadStep.Fail);
        if (!preliminary)
        {
            entry.Clear();
        }
    }

    private static void ChangeRef(UiTexture? tex, GifNTexture? gif, int change)
    {
        if (tex == null && gif == null)
        {
            return;
        }

        foreach (var entry in Here._textrues)
        {
            var matches = tex != null ? entry.tex == tex || entry.tex2 == tex : entry.gifNTexture == gif || entry.gifNTexture2 == gif;
            if (!matches)
            {
                continue;
            }

            if (change < 0 && entry.refNum <= 0)
            {
                // Below 0 the sweep would take an image that someone still shows after a later reference.
                Debugger.LogWarning($"TextureLoaderManager: {entry.path} is released more often than referenced");
                continue;
            }

            entry.refNum += change;
        }
    }

    /// <summary>Calls one callback, guarded: a failing caller costs nobody else their result.</summary>
    internal static void Report(TextureLoaderCallBack? cb, LoadStep step, string key, UiTexture? tex, GifNTexture? gif)
    {
        if (cb == null)
        {
            return;
        }

        try
        {
            cb(step, key, tex, gif);
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
    }

    private static bool InsideWritableFolder(string file)
    {
        try
        {
            var root = Path.GetFullPath(AppPaths.WritableFolder).TrimEnd('/') + "/";
            return Path.GetFullPath(file).StartsWith(root, StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    private sealed class State
    {
#pragma warning disable IDE1006
        public RepeatTimer? _timer;
        public readonly List<TextureData> _textrues = [];
        public int maxForceDelSize = 1024;
        public float maxDeltime = 5.0f;
#pragma warning restore IDE1006
    }
}
