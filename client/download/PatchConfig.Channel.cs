namespace Base;

public sealed partial class PatchConfig
{
    /// <summary>One distribution channel: its full and mini client packages and the patches from older versions.</summary>
    public sealed partial class Channel
    {
#pragma warning disable IDE1006 // these fields keep the names the patch list's JSON gives them
        public string sdk = string.Empty;
        public string platform = string.Empty;
        public string source = string.Empty;
        public string md5_all = string.Empty;
        public int size_all;
        public string md5_mini = string.Empty;
        public int size_mini;
        public List<Patch> patchs = [];
#pragma warning restore IDE1006
    }
}
