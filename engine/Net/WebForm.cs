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

    private readonly List<KeyValuePair<string, string>> m_fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => m_fields;

    public void AddField(string fieldName, string value) => m_fields.Add(new(fieldName ?? string.Empty, value ?? string.Empty));

    private long EncodedLength()
    {
        long length = System.Math.Max(0, m_fields.Count - 1);
        foreach (var (name, value) in m_fields)
        {
            length += EncodedLength(name) + 1 + EncodedLength(value);
        }

        return length;
    }

    public byte[] Encode()
    {
        var body = new byte[EncodedLength()];
        var at = 0;
        for (var i = 0; i < m_fields.Count; i++)
        {
            if (i > 0)
            {
                body[at++] = (byte)'&';
            }

            at = Encode(m_fields[i].Key, body, at);
            body[at++] = (byte)'=';
            at = Encode(m_fields[i].Value, body, at);
        }

        return body;
    }

    private static bool Plain(byte b) => b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
        or (byte)'-' or (byte)'_' or (byte)'.' or (byte)'~';

    private static long EncodedLength(string text)
    {
        long length = 0;
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            length += Plain(b) ? 1 : 3;
        }

        return length;
    }

    private static int Encode(string text, byte[] body, int at)
    {
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (Plain(b))
            {
                body[at++] = b;
                continue;
            }

            body[at++] = (byte)'%';
            body[at++] = s_hex[b >> 4];
            body[at++] = s_hex[b & 15];
        }

        return at;
    }
}
