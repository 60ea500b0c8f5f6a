using System.Collections;
using Engine.Core;
using Engine.Graphics;
using Engine.Pipeline;
using QK.Lua;

/// <summary>
/// Captures what a camera renders, into a render texture or a PNG file. File captures run one at a time: the capture
/// texture is read back from the GPU (asynchronously where the device can), encoded and written on a worker task, and
/// reported to Lua through its callback. A camera that does not render in the frame, a read-back that fails or does
/// not complete within <see cref="ReadbackFrameLimit"/> frames, a path outside the client's folders and a failed
/// write all report failure, so later captures are never blocked.
/// </summary>
public sealed class QKCapturePassHelper : Behaviour
{
    public const string HelperName = "QKCapturePassHelper";
    public const int ReadbackFrameLimit = 120;

#pragma warning disable IDE1006
    /// <summary>A file capture is in progress.</summary>
    public static bool work => Here._work;
#pragma warning restore IDE1006

    private static State Here => EngineContext.Current.GetOrAdd(static () => new State());

    /// <summary>Records a full-screen copy of the camera colour into <paramref name="rt"/>.</summary>
    public static void _CaptureCallback(RenderTargetIdentifier identifier, CommandBuffer cmd, RenderTexture rt) => cmd.Blit(identifier, rt);

    /// <summary>Captures the camera into <paramref name="rt"/> at the end of this frame; the callback gets (0, rt), or (−1, rt) when the camera did not render.</summary>
    public static IEnumerator RenderCamTexture(Camera? camera, RenderTexture rt, LuaAction3? callback)
    {
        var capture = new TextureCapture();
        yield return capture.Run(camera, rt);
        Report(callback, capture.Succeeded ? 0 : -1, rt);
    }

    /// <summary>Captures the camera into the PNG file <paramref name="fullpath"/>; the callback gets (true, fullpath, null) once written, else (false, fullpath, null).</summary>
    public static IEnumerator RenderCam(Camera? camera, string fullpath, LuaAction2? callback)
    {
        if (!IsAllowedPath(fullpath))
        {
            Base.Debugger.LogError($"Capture to '{fullpath}' refused: captures are written only inside the writable, temporary or tool data folder");
            Report(callback, false, fullpath);
            yield break;
        }

        var here = Here;
        while (here._work)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        here._work = true;
        var succeeded = false;
        try
        {
            var file = new FileCapture(here, camera, fullpath);
            yield return file.Run();
            succeeded = file.Succeeded;
        }
        finally
        {
            here._work = false;
        }

        Report(callback, succeeded, fullpath);
    }

    protected override void OnApplicationQuit()
    {
        var here = Here;
        if (here._renderTexture != null)
        {
            here._renderTexture.Release();
            here._renderTexture = null;
        }

        here._buffer = null;
        here._bytes = null;
        here._texture2D = null;
    }

    private static bool IsAllowedPath(string? fullpath)
    {
        if (string.IsNullOrWhiteSpace(fullpath) || fullpath.Contains('\0') || fullpath.Replace('\\', '/').Split('/').Contains(".."))
        {
            return false;
        }

        try
        {
            var full = Path.GetFullPath(fullpath);
            var folders = EngineContext.Current.Folders;
            string[] roots = [folders.WritableFolder, folders.TemporaryFolder, Path.Combine(folders.WritableFolder, "..", "EditorDatas")];
            return roots.Any(root => full.StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    private static void Report(LuaAction3? callback, int tag, RenderTexture rt)
    {
        try
        {
            callback?.Invoke(tag, rt);
        }
        catch (Exception ex)
        {
            Base.Debugger.LogException(ex);
        }
    }

    private static void Report(LuaAction2? callback, bool tag, string fullpath)
    {
        try
        {
            callback?.Invoke(tag, fullpath, null!);
        }
        catch (Exception ex)
        {
            Base.Debugger.LogException(ex);
        }
    }

    /// <summary>The capture state shared by every capture of one engine.</summary>
    private sealed class State
    {
        public bool _work;
        public RenderTexture? _renderTexture;
        public byte[]? _buffer;
        public byte[]? _bytes;
        public Texture2D? _texture2D;
        public SceneObject? _self;
    }

    /// <summary>One capture into a texture: an action on the camera that must run before the end of the frame.</summary>
    private sealed class TextureCapture
    {
        public bool Succeeded { get; private set; }

        public IEnumerator Run(Camera? camera, RenderTexture rt)
        {
            if (camera == null || !camera.IsAlive)
            {
                Base.Debugger.LogError("Capture: no camera to capture");
                yield break;
            }

            void Action(RenderTargetIdentifier id, CommandBuffer cmd)
            {
                _CaptureCallback(id, cmd, rt);
                Succeeded = true;
            }

            QKCapturePass.AddCaptureAction(camera, Action);
            yield return WaitForEndOfFrame.Instance;
            if (!Succeeded)
            {
                QKCapturePass.RemoveCaptureAction(camera, Action);
                Base.Debugger.LogError($"Capture: camera '{camera.SceneObject.Name}' did not render this frame; nothing was captured");
            }
        }
    }

    /// <summary>One file capture: the texture capture, the read-back and the PNG written on a worker task.</summary>
    private sealed class FileCapture(State here, Camera? camera, string fullpath)
    {
        public bool Succeeded { get; private set; }

        public IEnumerator Run()
        {
            EnsureResources();
            var texture = new TextureCapture();
            yield return texture.Run(camera, here._renderTexture!);
            if (!texture.Succeeded)
            {
                yield break;
            }

            var rt = here._renderTexture!;
            int width = rt.Width, height = rt.Height;
            byte[] pixels;
            if (GraphicsCapabilities.SupportsAsyncReadback)
            {
                ReadbackRequest? done = null;
                GpuReadback.Request(rt, r => done = r);
                for (var frames = 0; done == null && frames < ReadbackFrameLimit; frames++)
                {
                    yield return null;
                }

                if (done is not { HasError: false } || here._buffer == null || here._bytes == null)
                {
                    Base.Debugger.LogError("GPU readback error detected.");
                    yield break;
                }

                done.Data.CopyTo(here._buffer);
                here._buffer.CopyTo(here._bytes, 0);
                pixels = here._bytes;
            }
            else
            {
                var cpu = here._texture2D!;
                if (!GpuReadback.ReadPixels(rt, cpu))
                {
                    yield break;
                }

                pixels = cpu.PixelData.ToArray();
            }

            var path = fullpath;
            var write = Task.Run(() => WritePng(path, width, height, pixels));
            while (!write.IsCompleted)
            {
                yield return null;
            }

            Succeeded = write.Result;
        }

        private static bool WritePng(string path, int width, int height, byte[] pixels)
        {
            var temporary = path + ".tmp";
            try
            {
                var png = ImageCodec.EncodePng(width, height, pixels, bottomFirst: true);
                if (png.Length == 0)
                {
                    return false;
                }

                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                File.WriteAllBytes(temporary, png);
                File.Move(temporary, path, overwrite: true);
                return true;
            }
            catch (Exception ex)
            {
                Base.Debugger.LogError($"Capture: writing '{path}' failed: {ex.Message}");
                try
                {
                    File.Delete(temporary);
                }
                catch (IOException)
                {
                }

                return false;
            }
        }

        /// <summary>The capture texture and buffers, made at the first file capture in the screen's size of then.</summary>
        private void EnsureResources()
        {
            if (here._renderTexture == null)
            {
                var width = System.Math.Max(1, Screen.Width);
                var height = System.Math.Max(1, Screen.Height);
                here._renderTexture = new RenderTexture(new RenderTextureDescriptor(width, height, TextureFormat.RGBA8_SRGB)) { Name = "QKCapture" };
                here._texture2D = new Texture2D(width, height, TextureFormat.RGBA8);
            }

            if (GraphicsCapabilities.SupportsAsyncReadback && here._buffer == null)
            {
                var size = here._renderTexture.Width * here._renderTexture.Height * 4;
                here._buffer = new byte[size];
                here._bytes = new byte[size];
            }

            if (here._self == null || !here._self.IsAlive)
            {
                here._self = new SceneObject(HelperName);
                here._self.AddComponent<QKCapturePassHelper>();
                SceneObject.DontDestroyOnLoad(here._self);
            }
        }
    }
}
