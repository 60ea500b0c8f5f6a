namespace Client.Tests.App;

/// <summary>
/// The tests that run the repository's demo as it is: its game reaches for the fixed demo ports, and run.sh's
/// stand-ins listen on them. One after another, so that no client of one test talks to the stand-ins of another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DemoPortsCollection
{
    public const string Name = "Demo ports";
}
