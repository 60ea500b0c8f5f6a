namespace Client.Tests;

/// <summary>
/// Tests that touch process-wide state (the logging facade, singletons, the Lua host) run in this
/// collection, alone and one after another, and reset that state when they are done.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide state";
}
