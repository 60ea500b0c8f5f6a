namespace DevServers;

/// <summary>One request the content server answered: its path, its Range header (empty without one) and the status.</summary>
public sealed record ServedRequest(string Path, string Range, int Status);
