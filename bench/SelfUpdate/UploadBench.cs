using BenchmarkDotNet.Attributes;
using DevServers;
using Engine.Core;

namespace Bench.SelfUpdate;

/// <summary>
/// An 8 MiB file uploaded to a media server on 127.0.0.1 through <see cref="UploadFile"/> (read, Base64, URL-encoded
/// form, post, answer read and handed to the callback, frames stepped meanwhile), against the floor of a bare
/// HttpClient doing the same necessary work: the file read, Base64 and the same four fields posted as a URL-encoded
/// form, the answer read. The server decodes and hashes both alike. Goal: the floor's time ÷ ours at least 0.8.
/// </summary>
[MemoryDiagnoser]
public class UploadBench
{
    private const int FileSize = 8 << 20;

    private string m_folder = null!;
    private string m_file = null!;
    private MediaServer m_server = null!;
    private HeadlessHost m_host = null!;
    private HttpClient m_http = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Directory.CreateTempSubdirectory("upload-bench-").FullName;
        m_file = Path.Combine(m_folder, "clip.bin");
        var data = new byte[FileSize];
        new Random(8).NextBytes(data);
        File.WriteAllBytes(m_file, data);
        m_server = new MediaServer(0);
        m_host = new HeadlessHost();
        m_http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_http.Dispose();
        m_host.Dispose();
        m_server.Dispose();
        Directory.Delete(m_folder, true);
    }

    [Benchmark(Baseline = true, Description = "floor: HttpClient, FormUrlEncodedContent")]
    public string Floor()
    {
        var form = new FormUrlEncodedContent(
        [
            new("usersn", "1"),
            new("type", "0"),
            new("filetype", Path.GetExtension(m_file)),
            new("file", Convert.ToBase64String(File.ReadAllBytes(m_file))),
        ]);
        using var request = new HttpRequestMessage(HttpMethod.Post, m_server.UploadUrl) { Content = form };
        request.Headers.ConnectionClose = true;
        using var response = m_http.Send(request);
        response.EnsureSuccessStatusCode();
        using var reader = new StreamReader(response.Content.ReadAsStream());
        return reader.ReadToEnd();
    }

    [Benchmark(Description = "UploadFile.UploadSigleFile")]
    public string Upload()
    {
        UploadFileResult? answer = null;
        UploadFile.UploadSigleFile(1, m_server.UploadUrl, m_file, r => answer = (UploadFileResult?)r, 0);
        while (answer == null)
        {
            m_host.Step();
            Thread.Sleep(0);
        }

        return answer.success ? answer.md5 : throw new InvalidDataException(answer.info);
    }
}
