using System.Reflection;

namespace Client.Tests;

/// <summary>What the programs are built from, read from the references the built assemblies carry.</summary>
public sealed class ArchitectureTests
{
    /// <summary>The server stand-ins speak the client's protocol without taking the client, its engine or its native layers along.</summary>
    [Theory]
    [InlineData("Client.Game")]
    [InlineData("Engine")]
    [InlineData("SDL3-CS")]
    [InlineData("Silk.NET")]
    [InlineData("KeraLua")]
    public void TheServerStandInsReachNeitherTheClientNorTheEngine(string assembly)
    {
        var reached = Reached(typeof(DevServers.GameServer).Assembly);

        Assert.DoesNotContain(reached, name => name == assembly || name.StartsWith(assembly + ".", StringComparison.Ordinal));
    }

    /// <summary>
    /// The names of the assemblies <paramref name="root"/> references, and those they reference in turn as far as they
    /// are the project's own or its packages' (built beside the tests), not the framework's.
    /// </summary>
    private static SortedSet<string> Reached(Assembly root)
    {
        var reached = new SortedSet<string>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>([root]);
        while (pending.TryPop(out var assembly))
        {
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (!reached.Add(reference.Name!))
                {
                    continue;
                }

                var referenced = Assembly.Load(reference);
                if (Path.GetDirectoryName(referenced.Location) == Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory))
                {
                    pending.Push(referenced);
                }
            }
        }

        return reached;
    }
}
