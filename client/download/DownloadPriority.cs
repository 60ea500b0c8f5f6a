namespace Base;

/// <summary>Priorities of the download queue; a Solo download runs alone.</summary>
public enum DownloadPriority
{
    Low = 0,
    Normal = 1,
    High = 2,
    Solo = 3,
}
