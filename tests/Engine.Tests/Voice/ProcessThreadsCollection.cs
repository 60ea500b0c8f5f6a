namespace Engine.Tests.Voice;

/// <summary>Tests that look at every thread of the process run alone, so that no other test's threads are among them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessThreadsCollection
{
    public const string Name = "process threads";
}
