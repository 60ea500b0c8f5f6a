namespace Base;

public sealed partial class SelfUpdateManager
{
    /// <summary>
    /// One update group: the packages still to fetch (the list is also the group's lock), the sum of the sizes of the
    /// packages appended, which does not fall as they arrive, and the progress of its running download.
    /// </summary>
    public struct ResourceUpdateGroup(List<ResourcePackage> resources)
    {
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
        public List<ResourcePackage> resources = resources;
        public long size;
        public float progress;
#pragma warning restore IDE1006
    }
}
