using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Client.Tests.LuaApi;

/// <summary>
/// Kestrel on 127.0.0.1:0: "/file" answers "downloaded", "/missing" 404, "/cut" promises 100 bytes and ends after
/// 10, "/form" answers the posted form's fields as "name=value" lines in order.
/// </summary>
public sealed class TransferServer : IDisposable
{
    private readonly WebApplication m_app;

    public TransferServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        m_app = builder.Build();
        m_app.MapGet("/file", () => Results.Text("downloaded"));
        m_app.MapGet("/missing", () => Results.NotFound());
        m_app.MapGet("/cut", async context =>
        {
            context.Response.ContentLength = 100;
            await context.Response.Body.WriteAsync(new byte[10]);
            await context.Response.Body.FlushAsync();
            context.Abort();
        });
        m_app.MapPost("/form", async context =>
        {
            var form = await context.Request.ReadFormAsync();
            var text = new StringBuilder();
            foreach (var (name, value) in form)
            {
                text.Append(name).Append('=').Append(value.ToString()).Append('\n');
            }

            await context.Response.WriteAsync(text.ToString());
        });
        m_app.StartAsync().GetAwaiter().GetResult();
        Url = m_app.Urls.First();
    }

    public string Url { get; }

    public void Dispose() => m_app.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
