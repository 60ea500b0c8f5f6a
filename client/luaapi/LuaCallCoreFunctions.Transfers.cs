using System.Collections;
using Base;
using Engine.Net;

namespace QK.Lua;

public static partial class LuaCallCoreFunctions
{
    /// <summary>
    /// Posts the pairs (name, value) of <paramref name="data"/> as a URL-encoded form; a value that names a file
    /// in the writable folder by its full path is sent as that file's content in Base64. The callback hears
    /// (true, the answer's text, url) or (false, what failed, url), frame by frame on the game root.
    /// </summary>
    public static void UpLoadFile(string url, List<string> data, LuaAction2 callback)
    {
        if (string.IsNullOrEmpty(url))
        {
            callback?.Invoke(false, "string.IsNullOrEmpty(url)", url);
            return;
        }

        if (data == null || data.Count < 2)
        {
            callback?.Invoke(false, "data.Count < 2", url);
            return;
        }

        if (data.Count % 2 != 0)
        {
            callback?.Invoke(false, "data.Count is odd: the last name has no value", url);
            return;
        }

        byte[] form;
        try
        {
            form = Form(data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("LUA: UpLoadFile " + url + ": " + ex.Message);
            callback?.Invoke(false, ex.Message, url);
            return;
        }

        RunTransfer(nameof(UpLoadFile), url, callback, url, UpLoadRoutine(url, form, callback));
    }

    /// <summary>
    /// Fetches <paramref name="url"/> into the file at <paramref name="path"/> in the writable folder, making its
    /// folder, through a temporary file: a failed fetch or write keeps the old file. The callback hears
    /// (whether the file is there, path, url).
    /// </summary>
    public static void DownFile(string url, string path, LuaAction2 callback)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(path))
        {
            callback?.Invoke(false, path, url);
            return;
        }

        if (!LuaFilePaths.TryResolve(path, nameof(DownFile), out var target))
        {
            callback?.Invoke(false, path, url);
            return;
        }

        RunTransfer(nameof(DownFile), url, callback, path, DownRoutine(url, path, target, callback));
    }

    /// <summary>
    /// Starts the routine on the game root. Each routine waits a frame before it waits for its request: a request that
    /// ended at once would otherwise call back inside the Lua call that started it, before the script went on.
    /// </summary>
    private static void RunTransfer(string service, string url, LuaAction2? callback, string failureText, IEnumerator routine)
    {
        if (GameClient.Instance is not { IsAlive: true } root)
        {
            Debugger.LogError("LUA: " + service + " " + url + ": there is no game root to run the transfer on");
            callback?.Invoke(false, failureText, url);
            return;
        }

        root.StartRoutine(routine);
    }

    private static IEnumerator UpLoadRoutine(string url, byte[] form, LuaAction2? callback)
    {
        using var request = WebRequest.Post(url, form, WebForm.ContentType);
        yield return null;
        yield return request;
        if (request.Error != null)
        {
            Debugger.LogError("LUA: UpLoadFile " + url + ": " + request.Error);
            Answer(callback, false, request.Error, url);
        }
        else
        {
            Answer(callback, true, request.Text, url);
        }
    }

    private static IEnumerator DownRoutine(string url, string path, string target, LuaAction2? callback)
    {
        using var request = WebRequest.Get(url);
        yield return null;
        yield return request;
        if (request.Error != null)
        {
            Debugger.LogError("LUA: DownFile " + url + ": " + request.Error);
            Answer(callback, false, path, url);
            yield break;
        }

        var stored = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            AtomicFile.Write(target, writer => writer.Write(request.Bytes));
            stored = File.Exists(target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("LUA: DownFile " + url + ": " + path + " cannot be written: " + ex.Message);
        }

        Answer(callback, stored, path, url);
    }

    /// <summary>A callback from a routine: its failure is logged, the routine ends.</summary>
    private static void Answer(LuaAction2? callback, bool tag, string text, string url)
    {
        try
        {
            callback?.Invoke(tag, text, url);
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
    }

    private static byte[] Form(List<string> data)
    {
        var form = new WebForm();
        for (var i = 0; i + 1 < data.Count; i += 2)
        {
            var value = data[i + 1] ?? string.Empty;
            if (LuaFilePaths.IsWritableFile(value, out var file))
            {
                value = Convert.ToBase64String(File.ReadAllBytes(file));
            }

            form.AddField(data[i], value);
        }

        return form.Encode();
    }
}
