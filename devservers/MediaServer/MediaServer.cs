using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServers;

/// <summary>
/// The media server stand-in: takes a URL-encoded form posted to "/upload" (a picture in Base64 under "image" with
/// its thumbnail under "samllimage", or a file in Base64 under "file"), keeps what it read, and answers JSON:
/// "errono" true, an "id" counting from 1, a "url" naming the stored copy, the "md5" of the decoded upload and an
/// "info" text; a form without a decodable upload gets "errono" false and the reason in "info". Listens on
/// 127.0.0.1 by itself, or answers inside the content server's host when made without a port. Tests set a
/// <see cref="Fault"/> and read <see cref="Uploads"/>.
/// </summary>
public sealed class MediaServer : IDisposable
{
    public const string UploadPath = "/upload";

    /// <summary>The largest form read; the client sends up to 32 MiB of file, a third more as Base64.</summary>
    public const long MaxFormBytes = 64L << 20;

    /// <summary>How many of the latest forms are kept for <see cref="Uploads"/>.</summary>
    public const int KeptUploads = 16;

    private readonly WebApplication? m_app;
    private readonly List<MediaUpload> m_uploads = [];
    private TaskCompletionSource<bool> m_release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile MediaFault? m_fault;
    private int m_stalled;
    private int m_received;

    /// <summary>Answers inside another host, which hands it the requests of <see cref="UploadPath"/>.</summary>
    public MediaServer()
    {
    }

    /// <param name="port">0 for one the system picks.</param>
    public MediaServer(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.WebHost.UseKestrel(options =>
        {
            options.Limits.MaxRequestBodySize = MaxFormBytes;
            options.Listen(IPAddress.Loopback, port);
        });
        m_app = builder.Build();
        m_app.Run(ServeAsync);
        m_app.StartAsync().GetAwaiter().GetResult();
        var address = m_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        UploadUrl = "http://127.0.0.1:" + new Uri(address).Port + UploadPath;
    }

    /// <summary>Where forms are posted, when it listens by itself; empty inside another host.</summary>
    public string UploadUrl { get; } = string.Empty;

    /// <summary>What goes wrong from now on; null for none.</summary>
    public MediaFault? Fault
    {
        get => m_fault;
        set => m_fault = value;
    }

    /// <summary>The latest forms read (at most <see cref="KeptUploads"/>), oldest first.</summary>
    public IReadOnlyList<MediaUpload> Uploads
    {
        get
        {
            lock (m_uploads)
            {
                return [.. m_uploads];
            }
        }
    }

    /// <summary>Whether an answer is being held back now.</summary>
    public bool IsStalled => Volatile.Read(ref m_stalled) > 0;

    /// <summary>Ends the fault and lets the answers held back go.</summary>
    public void Release()
    {
        m_fault = null;
        Interlocked.Exchange(ref m_release, new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult(true);
    }

    public void Dispose()
    {
        m_release.TrySetResult(false);
        if (m_app == null)
        {
            return;
        }

        using (var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            m_app.StopAsync(stopping.Token).GetAwaiter().GetResult();
        }

        m_app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Answers a request of <see cref="UploadPath"/>: a POST as above, anything else 405.</summary>
    public async Task ServeAsync(HttpContext context)
    {
        var response = context.Response;
        if (context.Request.Path != UploadPath)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        if (!HttpMethods.IsPost(context.Request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        List<KeyValuePair<string, string>> fields;
        try
        {
            fields = await ReadFormAsync(context);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or BadHttpRequestException or OperationCanceledException)
        {
            Console.Error.WriteLine("media server: the form posted to " + UploadPath + " cannot be read: " + ex.Message);
            response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        var answer = Keep(fields);
        var fault = m_fault;
        if (fault?.Stall == true)
        {
            Interlocked.Increment(ref m_stalled);
            try
            {
                var go = await m_release.Task.WaitAsync(context.RequestAborted).ContinueWith(t => t.IsCompletedSuccessfully && t.Result, TaskScheduler.Default);
                if (!go)
                {
                    context.Abort();
                    return;
                }
            }
            finally
            {
                Interlocked.Decrement(ref m_stalled);
            }

            fault = m_fault;
        }

        if (fault?.Status is { } status)
        {
            response.StatusCode = status;
            response.ContentLength = 0;
            return;
        }

        response.ContentType = "application/json";
        await response.WriteAsync(fault?.Body ?? answer, context.RequestAborted);
    }

    private static async Task<List<KeyValuePair<string, string>>> ReadFormAsync(HttpContext context)
    {
        if (context.Request.ContentLength > MaxFormBytes)
        {
            throw new InvalidDataException("the form of " + context.Request.ContentLength + " bytes is longer than " + MaxFormBytes);
        }

        var fields = new List<KeyValuePair<string, string>>();
        using var reader = new FormReader(context.Request.Body)
        {
            ValueLengthLimit = (int)MaxFormBytes,
            KeyLengthLimit = 1024,
            ValueCountLimit = 64,
        };
        while (await reader.ReadNextPairAsync(context.RequestAborted) is { } pair)
        {
            fields.Add(pair);
        }

        return fields;
    }

    /// <summary>Records the form and makes its answer.</summary>
    private string Keep(List<KeyValuePair<string, string>> fields)
    {
        var upload = fields.FirstOrDefault(f => f.Key == "file").Value ?? fields.FirstOrDefault(f => f.Key == "image").Value;
        byte[]? bytes = null;
        try
        {
            bytes = upload == null ? null : Convert.FromBase64String(upload);
        }
        catch (FormatException)
        {
        }

        int id;
        lock (m_uploads)
        {
            var md5 = bytes == null ? string.Empty : Convert.ToHexStringLower(MD5.HashData(bytes));
            if (m_uploads.Count == KeptUploads)
            {
                m_uploads.RemoveAt(0);
            }

            m_uploads.Add(new MediaUpload(fields, bytes ?? [], md5));
            id = ++m_received;
            if (bytes == null)
            {
                return JsonSerializer.Serialize(new Dictionary<string, object>
                {
                    ["errono"] = false,
                    ["info"] = upload == null ? "the form holds no \"file\" and no \"image\"" : "the upload is not Base64",
                });
            }

            var type = fields.FirstOrDefault(f => f.Key == "filetype").Value ?? string.Empty;
            return JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["errono"] = true,
                ["id"] = id,
                ["url"] = "/media/" + id + type,
                ["md5"] = md5,
                ["info"] = "received " + bytes.Length + " bytes",
            });
        }
    }
}
