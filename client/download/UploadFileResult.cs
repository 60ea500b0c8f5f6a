/// <summary>The media server's answer to an upload, as the upload's callback gets it.</summary>
public sealed class UploadFileResult
{
#pragma warning disable IDE1006
    /// <summary>The answer's "errono".</summary>
    public bool success;

    public int id;

    public string url = string.Empty;

    public string md5 = string.Empty;

    /// <summary>The answer's "info", or what went wrong with the request.</summary>
    public string info = string.Empty;
#pragma warning restore IDE1006
}
