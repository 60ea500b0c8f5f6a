namespace Base;

/// <summary>What one poll of a package source says about a package it fetches.</summary>
public enum PackageFetchStep
{
    Running,
    Done,
    Failed,
}
