using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServers;

/// <summary>
/// The content server stand-in: serves the files under a folder (the content build's server output, whose big files lie
/// under "Android/") over HTTP on 127.0.0.1, whole or by one byte range (206 with Content-Range, 416 past the end),
/// always with Content-Length. Tests set faults per path and read the requests it answered. Given a media server, it
/// hands that the requests of <see cref="MediaServer.UploadPath"/>, so that one port serves both. Its
/// <see cref="Profile"/> adds the files that offer an update or a new client (<see cref="ProfileFiles"/>).
/// </summary>
public sealed class ContentServer : IDisposable
{
    public const int DemoPort = 8080;
    private const int ChunkSize = 16384;
    private const int AbortGraceMs = 300;

    private readonly string m_root;
    private readonly string m_scheme;
    private readonly WebApplication m_app;
    private readonly Dictionary<string, ContentFault> m_faults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TaskCompletionSource<bool>> m_stalls = new(StringComparer.Ordinal);
    private readonly List<ServedRequest> m_requests = [];
    private readonly MediaServer? m_media;
    private volatile ContentProfile m_profile;

    /// <param name="root">The folder served.</param>
    /// <param name="port">0 for one the system picks.</param>
    /// <param name="certificate">Serves https with this certificate instead of http.</param>
    /// <param name="media">Answers the uploads posted to this server.</param>
    public ContentServer(string root, int port = 0, X509Certificate2? certificate = null, MediaServer? media = null)
    {
        m_media = media;
        m_scheme = certificate == null ? "http" : "https";
        m_root = Path.GetFullPath(root);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.WebHost.UseKestrel(options =>
        {
            options.Limits.MaxRequestBodySize = MediaServer.MaxFormBytes;
            options.Listen(IPAddress.Loopback, port, listen =>
            {
                if (certificate != null)
                {
                    listen.UseHttps(certificate);
                }
            });
        });
        m_app = builder.Build();
        m_app.Run(ServeAsync);
        m_app.StartAsync().GetAwaiter().GetResult();
        var address = m_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
    }

    public int Port { get; }

    /// <summary>What it offers beyond its files; changeable while it runs.</summary>
    public ContentProfile Profile
    {
        get => m_profile;
        set => m_profile = value;
    }

    /// <summary>"http://127.0.0.1:&lt;port&gt;/", or https.</summary>
    public string BaseUrl => m_scheme + "://127.0.0.1:" + Port + "/";

    /// <summary>The requests answered so far, oldest first.</summary>
    public IReadOnlyList<ServedRequest> Requests
    {
        get
        {
            lock (m_requests)
            {
                return [.. m_requests];
            }
        }
    }

    /// <summary>Makes requests of <paramref name="path"/> (as "/Android/big0") go wrong as <paramref name="fault"/> says.</summary>
    public void SetFault(string path, ContentFault fault)
    {
        lock (m_faults)
        {
            m_faults[path] = fault;
        }
    }

    public void ClearFault(string path)
    {
        lock (m_faults)
        {
            m_faults.Remove(path);
        }

        Release(path);
    }

    /// <summary>Lets the stalled bodies of <paramref name="path"/> go on, and later ones not stall.</summary>
    public void Release(string path) => EndStalls(path, true);

    /// <summary>Whether a body of <paramref name="path"/> is being held back now.</summary>
    public bool IsStalled(string path)
    {
        lock (m_faults)
        {
            return m_stalls.ContainsKey(path);
        }
    }

    /// <summary>Cuts the connections of the stalled bodies of <paramref name="path"/>; later ones do not stall.</summary>
    public void Cut(string path) => EndStalls(path, false);

    private void EndStalls(string path, bool go)
    {
        lock (m_faults)
        {
            if (m_faults.TryGetValue(path, out var fault) && fault.Stall)
            {
                m_faults.Remove(path);
            }

            if (m_stalls.Remove(path, out var stall))
            {
                stall.TrySetResult(go);
            }
        }
    }

    public void Dispose()
    {
        lock (m_faults)
        {
            foreach (var stall in m_stalls.Values)
            {
                stall.TrySetResult(false);
            }

            m_stalls.Clear();
        }

        using (var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            m_app.StopAsync(stopping.Token).GetAwaiter().GetResult();
        }

        m_app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private ContentFault? TakeFault(string path, out Task<bool> stalled)
    {
        stalled = Task.FromResult(true);
        lock (m_faults)
        {
            if (!m_faults.TryGetValue(path, out var fault))
            {
                return null;
            }

            if (fault.Times is not null && --fault.Times <= 0)
            {
                m_faults.Remove(path);
            }

            if (fault.Stall)
            {
                if (!m_stalls.TryGetValue(path, out var stall))
                {
                    stall = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                    m_stalls[path] = stall;
                }

                stalled = stall.Task;
            }

            return fault;
        }
    }

    private async Task ServeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        if (m_media != null && path == MediaServer.UploadPath)
        {
            await m_media.ServeAsync(context);
            return;
        }

        var range = context.Request.Headers.Range.ToString();
        var logged = false;
        void Log(int status)
        {
            lock (m_requests)
            {
                if (!logged)
                {
                    logged = true;
                    m_requests.Add(new ServedRequest(path, range, status));
                }
            }
        }

        // Logged once the answer's head goes out: a client may act on a cut body before the server's
        // handler has ended, and tests read the log as soon as the client is done.
        context.Response.OnStarting(() =>
        {
            Log(context.Response.StatusCode);
            return Task.CompletedTask;
        });
        Log(await AnswerAsync(context, path, range));
    }

    private async Task<int> AnswerAsync(HttpContext context, string path, string rangeHeader)
    {
        var response = context.Response;
        var aborted = context.RequestAborted;
        var fault = TakeFault(path, out var stalled);
        if (fault is { DelayMs: > 0 })
        {
            await Task.Delay(fault.DelayMs, aborted).ContinueWith(_ => { }, TaskScheduler.Default);
        }

        if (fault?.RedirectLoop == true)
        {
            response.StatusCode = StatusCodes.Status302Found;
            response.Headers.Location = path;
            return response.StatusCode;
        }

        if (fault?.Status is { } forced)
        {
            response.StatusCode = forced;
            response.ContentLength = 0;
            return forced;
        }

        if (ProfileFiles.Make(m_profile, BaseUrl, path) is { } made)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(made);
            response.ContentLength = bytes.Length;
            await response.Body.WriteAsync(bytes, aborted);
            return response.StatusCode;
        }

        var file = Path.GetFullPath(Path.Combine(m_root, path.TrimStart('/')));
        if (!file.StartsWith(m_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            response.ContentLength = 0;
            return response.StatusCode;
        }

        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        var length = stream.Length;
        long from = 0;
        var to = length - 1;
        if (fault?.IgnoreRange != true && TryParseRange(rangeHeader, out var first, out var last))
        {
            if (first >= length)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = "bytes */" + length;
                response.ContentLength = 0;
                return response.StatusCode;
            }

            from = first;
            to = Math.Min(last, length - 1);
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = "bytes " + (from + (fault?.ShiftRange ?? 0)) + "-" + to + "/" + length;
        }

        response.ContentLength = to - from + 1;
        await response.StartAsync(aborted);
        await response.Body.FlushAsync(aborted);
        var go = await stalled.WaitAsync(aborted).ContinueWith(t => t.IsCompletedSuccessfully && t.Result, TaskScheduler.Default);
        if (!go)
        {
            context.Abort();
            return response.StatusCode;
        }

        await SendAsync(context, stream, from, to, fault);
        return response.StatusCode;
    }

    private static async Task SendAsync(HttpContext context, FileStream stream, long from, long to, ContentFault? fault)
    {
        var buffer = new byte[ChunkSize];
        var sent = 0L;
        var limit = fault?.AbortAfter ?? long.MaxValue;
        stream.Position = from;
        try
        {
            while (from + sent <= to)
            {
                var wanted = (int)Math.Min(buffer.Length, Math.Min(to - from - sent + 1, limit - sent));
                if (wanted <= 0)
                {
                    // A reset can make the client drop bytes it has not read yet; give it time to read them first.
                    await context.Response.Body.FlushAsync();
                    await Task.Delay(AbortGraceMs);
                    context.Abort();
                    return;
                }

                var read = await stream.ReadAsync(buffer.AsMemory(0, wanted));
                if (read == 0)
                {
                    break;
                }

                if (fault?.CorruptAt is { } at && at >= from + sent && at < from + sent + read)
                {
                    buffer[at - from - sent] ^= 0xFF;
                }

                await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
                sent += read;
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException)
        {
            context.Abort();
        }
    }

    /// <summary>One range "bytes=a-b" or "bytes=a-"; other forms are served as a whole file.</summary>
    private static bool TryParseRange(string header, out long first, out long last)
    {
        first = 0;
        last = long.MaxValue;
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(',', StringComparison.Ordinal))
        {
            return false;
        }

        var dash = header.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0 || !long.TryParse(header.AsSpan(6, dash - 6), out first) || first < 0)
        {
            return false;
        }

        var end = header.AsSpan(dash + 1);
        if (end.Length == 0)
        {
            return true;
        }

        return long.TryParse(end, out last) && last >= first;
    }
}
