using System.Text;

namespace Client.Tests;

/// <summary>Splits a multipart form body into its parts, by the boundary its content type names.</summary>
public static class MultipartForm
{
    public static List<Part> Parse(string contentType, byte[] body)
    {
        var boundary = contentType.Split(';').Select(p => p.Trim())
            .Single(p => p.StartsWith("boundary=", StringComparison.Ordinal))["boundary=".Length..].Trim('"');
        var text = Encoding.UTF8.GetString(body);
        var parts = new List<Part>();
        foreach (var chunk in text.Split("--" + boundary))
        {
            if (chunk.Length == 0 || chunk.StartsWith("--", StringComparison.Ordinal))
            {
                continue;
            }

            var split = chunk.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            var headers = chunk[..split].Trim('\r', '\n').Split("\r\n");
            var content = chunk[(split + 4)..];
            content = content.EndsWith("\r\n", StringComparison.Ordinal) ? content[..^2] : content;
            parts.Add(new Part(headers, content));
        }

        return parts;
    }

    public sealed record Part(string[] Headers, string Content)
    {
        public string Header(string name) =>
            Headers.FirstOrDefault(h => h.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))?[(name.Length + 1)..].Trim() ?? string.Empty;
    }
}
