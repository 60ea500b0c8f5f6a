namespace Base;

/// <summary>Where a package's bundle holder stands.</summary>
public enum RuntimeAssetBundleStatus
{
    /// <summary>Fresh holder, nothing done yet.</summary>
    None = 0,

    /// <summary>A package download for it is running.</summary>
    Downloading = 1,

    /// <summary>The download has ended.</summary>
    Downloaded = 2,

    /// <summary>A bundle load is running.</summary>
    Loading = 3,

    /// <summary>The bundle is loaded.</summary>
    Loaded = 4,

    /// <summary>Waiting for the unloading tick.</summary>
    Unloading = 5,

    /// <summary>The last load found no bundle; waiting for its watchers to leave.</summary>
    Error = 6,
}
