namespace Base;

public sealed partial class PatchConfig
{
    public sealed partial class Channel
    {
        /// <summary>A patch from one older client version to the newest, for a full and for a mini build.</summary>
        public sealed class Patch
        {
#pragma warning disable IDE1006 // these fields keep the names the patch list's JSON gives them
            public string oldVersion = string.Empty;
            public string patch_all = string.Empty;
            public string oldmd5_all = string.Empty;
            public int size_all;
            public string patch_mini = string.Empty;
            public string oldmd5_mini = string.Empty;
            public int size_mini;
#pragma warning restore IDE1006
        }
    }
}
