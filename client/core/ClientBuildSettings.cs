using System.Text;
using System.Text.Json;
using Base;

/// <summary>
/// The build settings file "setting.txt" among the streaming assets: one JSON object, enciphered
/// with the built-in key. Read once per process; a missing or damaged file gives the defaults.
/// </summary>
public sealed class ClientBuildSettings
{
    public const string FileName = "setting.txt";

    /// <summary>Far above any real settings file; a bigger entry is not read into memory.</summary>
    private const int MaxFileBytes = 64 * 1024;

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    public bool MiniBuild;
    public bool SelectIp;
    public bool Debug;
    public string UploadLogUrl = string.Empty;
    public string DownloadName = string.Empty;

    /// <summary>Deciphers and reads the file's bytes; the defaults, with a warning, when that fails.</summary>
    public static ClientBuildSettings Load(Stream? file)
    {
        if (file == null)
        {
            Debugger.LogWarning("Build settings \"" + FileName + "\" not found; using defaults.");
            return new ClientBuildSettings();
        }

        try
        {
            var bytes = ReadAll(file);
            Rc4.CryptWithBuiltInKey(bytes, bytes.Length);
            var text = Encoding.ASCII.GetString(bytes);
            var settings = JsonSerializer.Deserialize<ClientBuildSettings>(text, s_json)
                ?? throw new JsonException("the file holds no JSON object");
            settings.UploadLogUrl ??= string.Empty;
            settings.DownloadName ??= string.Empty;
            return settings;
        }
        catch (Exception ex) when (ex is IOException or JsonException or InvalidDataException)
        {
            Debugger.LogWarning("Build settings \"" + FileName + "\" unreadable (" + ex.Message + "); using defaults.");
            return new ClientBuildSettings();
        }
    }

    /// <summary>The file's form: the JSON text, enciphered with the built-in key (the content build writes it).</summary>
    public static byte[] Encode(ClientBuildSettings settings)
    {
        var bytes = Encoding.ASCII.GetBytes(JsonSerializer.Serialize(settings, s_json));
        Rc4.CryptWithBuiltInKey(bytes, bytes.Length);
        return bytes;
    }

    private static byte[] ReadAll(Stream file)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = file.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > MaxFileBytes)
            {
                throw new InvalidDataException("larger than " + MaxFileBytes + " bytes");
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }
}
