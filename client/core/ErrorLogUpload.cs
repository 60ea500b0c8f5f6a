using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Base;
using Engine.Core;
using Engine.Native;

/// <summary>
/// Sends the previous run's log to the collection endpoint when that run logged an error. The
/// check moves "log.txt" aside before logging starts afresh; routines of the launch component then
/// wait for the network, put the device facts in front of the log and post it as a form.
/// </summary>
public sealed class ErrorLogUpload
{
    public const string UploadUrlKey = "BUG_UPLOAD_URL";
    public const string ErrorFile = "error.txt";
    public const string LogFile = "log.txt";
    public const string TempFile = "temp.txt";

    /// <summary>
    /// Most of the previous log that is sent. A run that logged an error every frame for hours leaves
    /// a log that would not fit in memory at the next start; its end, where that run failed, is kept.
    /// </summary>
    public const int MaxLogBytes = 4 * 1024 * 1024;

    /// <summary>The form post gives up after this; the routine must end even when the endpoint hangs.</summary>
    private static readonly TimeSpan s_postTimeout = TimeSpan.FromSeconds(30);

    private static readonly HttpClient s_http = new() { Timeout = s_postTimeout };

    private readonly string m_folder;
    private readonly TimeProvider m_clock;
    private readonly Func<string> m_buildEndpoint;

    /// <param name="buildEndpoint">The build's endpoint, asked only when none is stored.</param>
    public ErrorLogUpload(string folder, TimeProvider clock, Func<string> buildEndpoint)
    {
        m_folder = folder;
        m_clock = clock;
        m_buildEndpoint = buildEndpoint;
    }

    public string TempPath => Path.Combine(m_folder, TempFile);

    /// <summary>True when the previous log was moved aside and is to be uploaded.</summary>
    public bool MoveLogAside()
    {
        var error = Path.Combine(m_folder, ErrorFile);
        var log = Path.Combine(m_folder, LogFile);
        if (!File.Exists(error) || !File.Exists(log))
        {
            return false;
        }

        try
        {
            if (new FileInfo(log).Length == 0)
            {
                return false;
            }

            File.Delete(TempPath);
            File.Move(log, TempPath);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("GameLaunch.CheckErrorLog:" + ex.Message);
            return false;
        }
    }

    /// <summary>Waits for the network, prepares "temp.txt", posts it and deletes it.</summary>
    public IEnumerator ReadyFileDataAndCheckNetwork()
    {
        yield return null;
        while (!InternetReachability.IsReachable)
        {
            yield return null;
        }

        var uploadName = UploadName();
        if (!Prepare())
        {
            yield break;
        }

        var post = UploadFile(TempPath, uploadName);
        while (post.MoveNext())
        {
            yield return post.Current;
        }

        QuietFile.Delete(TempPath);
    }

    /// <summary>Posts the file as the form "country" + "upfile"; the answer is not examined.</summary>
    public IEnumerator UploadFile(string path, string uploadName)
    {
        yield return null;
        var endpoint = Endpoint();
        if (endpoint == null)
        {
            yield break;
        }

        Task<HttpResponseMessage> request;
        try
        {
            request = s_http.PostAsync(endpoint, BuildForm(File.ReadAllBytes(path), uploadName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("GameLaunch.UploadFile:" + ex.Message);
            yield break;
        }

        while (!request.IsCompleted)
        {
            yield return null;
        }

        if (request.IsCompletedSuccessfully)
        {
            request.Result.Dispose();
        }
        else
        {
            Debugger.LogWarning("Error log upload to " + endpoint.Host + " failed: " + request.Exception?.GetBaseException().Message);
        }
    }

    /// <summary>"country_" and the last part of the package identifier.</summary>
    public static string Country(string packageId) => "country_" + packageId.Split('.')[^1];

    /// <summary>The 31 device lines, each "name :\tvalue".</summary>
    public static IEnumerable<string> DeviceLines()
    {
        var g = DeviceInfo.Graphics;
        var facts = new (string Name, object Value)[]
        {
            ("deviceModel", DeviceInfo.DeviceModel),
            ("deviceName", DeviceInfo.DeviceName),
            ("deviceType", DeviceInfo.DeviceType),
            ("deviceUniqueIdentifier", DeviceInfo.DeviceUniqueIdentifier),
            ("graphicsDeviceID", g.DeviceId),
            ("graphicsDeviceName", g.DeviceName),
            ("graphicsDeviceType", g.DeviceType),
            ("graphicsDeviceVendor", g.DeviceVendor),
            ("graphicsDeviceVendorID", g.DeviceVendorId),
            ("graphicsDeviceVersion", g.DeviceVersion),
            ("graphicsMemorySize", g.MemorySize),
            ("graphicsMultiThreaded", g.MultiThreaded),
            ("graphicsShaderLevel", g.ShaderLevel),
            ("maxTextureSize", g.MaxTextureSize),
            ("npotSupport", g.NpotSupport),
            ("operatingSystem", DeviceInfo.OperatingSystem),
            ("processorCount", DeviceInfo.ProcessorCount),
            ("processorFrequency", DeviceInfo.ProcessorFrequency),
            ("processorType", DeviceInfo.ProcessorType),
            ("supportedRenderTargetCount", g.SupportedRenderTargetCount),
            ("supports3DTextures", g.Supports3DTextures),
            ("supportsAccelerometer", DeviceInfo.SupportsAccelerometer),
            ("supportsComputeShaders", g.SupportsComputeShaders),
            ("supportsGyroscope", DeviceInfo.SupportsGyroscope),
            ("supportsInstancing", g.SupportsInstancing),
            ("supportsLocationService", DeviceInfo.SupportsLocationService),
            ("supportsRawShadowDepthSampling", g.SupportsRawShadowDepthSampling),
            ("supportsShadows", g.SupportsShadows),
            ("supportsSparseTextures", g.SupportsSparseTextures),
            ("supportsVibration", DeviceInfo.SupportsVibration),
            ("systemMemorySize", DeviceInfo.SystemMemorySize),
        };
        return facts.Select(f => f.Name + " :\t" + Convert.ToString(f.Value, CultureInfo.InvariantCulture));
    }

    private string UploadName() =>
        m_clock.GetLocalNow().ToString("HH-mm-ss", CultureInfo.InvariantCulture) + " " + DeviceInfo.DeviceModel + " "
        + DeviceInfo.DeviceUniqueIdentifier + ".txt";

    private bool Prepare()
    {
        try
        {
            var lines = ReadLogTail(TempPath);
            var text = new StringBuilder();
            foreach (var line in DeviceLines())
            {
                text.Append(line).Append('\n');
            }

            text.Append("\n\n");
            foreach (var line in lines)
            {
                text.Append(line).Append('\n');
            }

            File.WriteAllText(TempPath, text.ToString(), new UTF8Encoding(false));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("GameLaunch.ReadyFileDataAndCheckNetwork:" + ex.Message);
            return false;
        }
    }

    /// <summary>The lines of the log, or of its last <see cref="MaxLogBytes"/> from the first whole line on.</summary>
    private static List<string> ReadLogTail(string path)
    {
        using var stream = File.OpenRead(path);
        var cut = false;
        if (stream.Length > MaxLogBytes)
        {
            // The line in front of the kept bytes is whole only when it ended just before them.
            stream.Seek(-MaxLogBytes - 1, SeekOrigin.End);
            cut = stream.ReadByte() != '\n';
            Debugger.LogWarning("The previous log holds " + stream.Length + " bytes; only its last " + MaxLogBytes + " are sent.");
        }

        using var reader = new StreamReader(stream, new UTF8Encoding(false));
        if (cut)
        {
            reader.ReadLine();
        }

        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }

        return lines;
    }

    /// <summary>The stored endpoint, else the build's; only an absolute http(s) address is used.</summary>
    private Uri? Endpoint()
    {
        var text = StoredSettings.GetString(UploadUrlKey, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            text = m_buildEndpoint();
        }

        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return uri;
        }

        Debugger.LogWarning("No usable error log upload address; the previous log is not sent.");
        return null;
    }

    private static MultipartFormDataContent BuildForm(byte[] file, string uploadName)
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent(Country(Application.PackageId)), "country" },
        };
        var part = new ByteArrayContent(file);
        part.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
        form.Add(part, "upfile", uploadName);
        return form;
    }
}
