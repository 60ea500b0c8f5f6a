namespace Base;

public sealed partial class SelfUpdateManager
{
    /// <summary>Downloaded and total size of one part of the update, the explicit groups or the in-game ones.</summary>
    public struct InnerUpdateInfo
    {
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
        public long downloadedSize;
        public long totalSize;
#pragma warning restore IDE1006
    }
}
