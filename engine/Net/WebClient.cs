namespace Engine.Net;

/// <summary>
/// A web client that fetches whole bodies (as bytes, as UTF-8 text, or into a file that is renamed into place when
/// complete), each request made as <see cref="GetWebRequest"/> says. Bodies held in memory are limited to
/// <see cref="MaxBodyBytes"/>. Blocking; failures throw with the address and the reason.
/// </summary>
public class WebClient
{
    public const long MaxBodyBytes = 64L * 1024 * 1024;

    public byte[] DownloadData(string address)
    {
        using var body = new MemoryStream();
        Fetch(address, body, MaxBodyBytes);
        return body.ToArray();
    }

    public string DownloadString(string address) => System.Text.Encoding.UTF8.GetString(DownloadData(address));

    public void DownloadFile(string address, string fileName)
    {
        var temp = fileName + ".temp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Fetch(address, file, long.MaxValue);
            }

            File.Move(temp, fileName, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>The settings of a request for <paramref name="address"/>; subclasses change them.</summary>
    public virtual WebClientRequest GetWebRequest(Uri address) => new(address);

    private void Fetch(string address, Stream output, long limit)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            throw new ArgumentException("not an address: " + address, nameof(address));
        }

        var request = GetWebRequest(uri);
        using var transfer = new HttpTransfer(request.Timeout, request.ReadWriteTimeout);
        transfer.Open(request.Address.AbsoluteUri, false, 0, 0);
        if (transfer.ContentLength > limit)
        {
            throw new InvalidDataException("the answer from " + address + " holds " + transfer.ContentLength + " bytes, more than " + limit);
        }

        var buffer = new byte[4096];
        long total = 0;
        int read;
        while ((read = transfer.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += read;
            if (total > limit)
            {
                throw new InvalidDataException("the answer from " + address + " holds more than " + limit + " bytes");
            }

            output.Write(buffer, 0, read);
        }

        if (transfer.ContentLength >= 0 && total != transfer.ContentLength)
        {
            throw new IOException("the answer from " + address + " ended after " + total + " of " + transfer.ContentLength + " bytes");
        }
    }
}
