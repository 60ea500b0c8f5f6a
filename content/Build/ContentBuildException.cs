namespace ContentBuild;

/// <summary>A content problem that stops the build; its message names the file and what is wrong.</summary>
public sealed class ContentBuildException(string message) : Exception(message);
