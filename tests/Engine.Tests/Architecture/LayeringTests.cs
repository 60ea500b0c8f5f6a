using System.Reflection;
using System.Xml.Linq;
using Engine.Core;

namespace Engine.Tests.Architecture;

/// <summary>
/// The engine's layers, read from the built assembly: a layer names nothing of the layers above it, in signatures or
/// in method bodies, so each can be understood and tested without the ones built on it.
/// </summary>
public sealed class LayeringTests
{
    private static readonly Assembly s_engine = typeof(GameHost).Assembly;
    private static readonly Lazy<IReadOnlyList<(string From, string Named)>> s_named = new(() => NamedTypes.In(s_engine));

    [Theory]
    [InlineData("Engine.Core", "Engine.Graphics")]
    [InlineData("Engine.Core", "Engine.Pipeline")]
    [InlineData("Engine.Core", "Engine.Hosting")]
    [InlineData("Engine.Core", "Engine.Lua")]
    [InlineData("Engine.Graphics", "Engine.Pipeline")]
    public void LayerNamesNothingOfALayerAboveIt(string layer, string above)
    {
        var violations = s_named.Value
            .Where(p => InNamespace(p.From, layer) && InNamespace(p.Named, above))
            .Select(p => $"{p.From} names {p.Named}")
            .Order(StringComparer.Ordinal);

        var found = string.Join("\n", violations);
        Assert.True(found.Length == 0, found);
    }

    /// <summary>Of the solution, the engine takes only the wire protocol it shares with the servers, which takes nothing of it.</summary>
    [Fact]
    public void EngineReferencesNoAssemblyOfTheClient()
    {
        var ours = OtherAssembliesOfTheSolution();
        Assert.Contains("Client.Game", ours);
        var protocol = typeof(Protocol.VoiceWire).Assembly;

        var referenced = s_engine.GetReferencedAssemblies().Select(a => a.Name!).Where(name => name != protocol.GetName().Name);

        Assert.Empty(referenced.Intersect(ours, StringComparer.OrdinalIgnoreCase));
        Assert.Empty(protocol.GetReferencedAssemblies().Select(a => a.Name!).Intersect(ours, StringComparer.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("System.Text.StringBuilder")]
    [InlineData("System.Random")]
    [InlineData("System.Collections.BitArray")]
    [InlineData("System.Version")]
    public void NamesHiddenInBodiesClosuresIteratorsAndLocalsAreSeen(string hidden) =>
        Assert.Contains((typeof(HiddenNames).FullName!, hidden), NamedTypes.In(typeof(HiddenNames).Assembly));

    private static bool InNamespace(string fullName, string ns) =>
        fullName.StartsWith(ns + ".", StringComparison.Ordinal);

    /// <summary>The assembly names of the solution's projects other than the engine, read from their project files.</summary>
    private static HashSet<string> OtherAssembliesOfTheSolution()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Client.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var project in XDocument.Load(Path.Combine(root.FullName, "Client.slnx")).Descendants("Project"))
        {
            var path = Path.Combine(root.FullName, project.Attribute("Path")!.Value);
            var assemblyName = XDocument.Load(path).Descendants("AssemblyName").FirstOrDefault()?.Value ?? Path.GetFileNameWithoutExtension(path);
            names.Add(assemblyName);
        }

        names.Remove(s_engine.GetName().Name!);
        return names;
    }
}
