namespace ContentBuild;

/// <summary>Where a package lies on the content server: its big file and its first and last byte there, both inclusive.</summary>
public sealed record BigFilePlace(string Rootname, int Startpos, int Endpos);
