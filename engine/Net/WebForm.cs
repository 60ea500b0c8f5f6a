using System.Buffers;
using System.Text;

namespace Engine.Net;

/// <summary>
/// Text fields of a form, sent in the order they were added as an "application/x-www-form-urlencoded" body: names
/// and values as UTF-8, every byte but letters, digits and "-", "_", ".", "~" written as %XX, so "+" and "/" of
/// Base64 reach the server unchanged.
/// </summary>
public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private static readonly byte[] s_hex = "0123456789ABCDEF"u8.ToArray();
    private static readonly SearchValues<byte> s_plain =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_.~"u8);

    private readonly List<KeyValuePair<string, string>> m_fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => m_fields;

    public void AddField(string fieldName, string value) => m_fields.Add(new(fieldName ?? string.Empty, value ?? string.Empty));

    public byte[] Encode()
    {
        var texts = new List<byte[]>(m_fields.Count * 2);
        long length = System.Math.Max(0, m_fields.Count - 1) + m_fields.Count;
        foreach (var (name, value) in m_fields)
        {
            foreach (var text in (string[])[name, value])
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                texts.Add(bytes);
                length += bytes.Length + 2L * Escaped(bytes);
            }
        }

        var body = new byte[length];
        var at = 0;
        for (var i = 0; i < texts.Count; i++)
        {
            if (i > 0)
            {
                body[at++] = (byte)(i % 2 == 1 ? '=' : '&');
            }

            at = Encode(texts[i], body, at);
        }

        return body;
    }

    private static int Escaped(ReadOnlySpan<byte> text)
    {
        var count = 0;
        int next;
        while ((next = text.IndexOfAnyExcept(s_plain)) >= 0)
        {
            count++;
            text = text[(next + 1)..];
        }

        return count;
    }

    /// <summary>Copies runs of plain bytes whole and writes each other byte as %XX.</summary>
    private static int Encode(ReadOnlySpan<byte> text, byte[] body, int at)
    {
        while (!text.IsEmpty)
        {
            var next = text.IndexOfAnyExcept(s_plain);
            var run = next < 0 ? text.Length : next;
            text[..run].CopyTo(body.AsSpan(at));
            at += run;
            if (next < 0)
            {
                break;
            }

            var b = text[next];
            body[at++] = (byte)'%';
            body[at++] = s_hex[b >> 4];
            body[at++] = s_hex[b & 15];
            text = text[(next + 1)..];
        }

        return at;
    }
}
