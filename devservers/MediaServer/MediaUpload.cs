namespace DevServers;

/// <summary>
/// One form the media server read: its fields in the order they came, and the decoded bytes of the one that holds
/// the upload ("file", else "image") with their MD5 (32 lower-case hex digits), which the answer carries too.
/// </summary>
public sealed record MediaUpload(IReadOnlyList<KeyValuePair<string, string>> Fields, byte[] Bytes, string Md5)
{
    /// <summary>The first value of a field, or null.</summary>
    public string? this[string name] => Fields.FirstOrDefault(f => f.Key == name).Value;

    /// <summary>The Base64 value of a field decoded, or null when it has none or it is no Base64.</summary>
    public byte[]? Decoded(string name)
    {
        var value = this[name];
        if (value == null)
        {
            return null;
        }

        try
        {
            return Convert.FromBase64String(value);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
