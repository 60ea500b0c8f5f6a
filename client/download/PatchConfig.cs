namespace Base;

/// <summary>The patch list "patchs.txt": the newest client version and, per distribution channel, its packages and patches.</summary>
public sealed partial class PatchConfig
{
#pragma warning disable IDE1006 // these fields keep the names the patch list's JSON gives them
    public string newVersion = string.Empty;
    public List<Channel> channels = [];
#pragma warning restore IDE1006
}
