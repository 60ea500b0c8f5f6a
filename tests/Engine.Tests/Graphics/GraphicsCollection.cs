namespace Engine.Tests.Graphics;

/// <summary>
/// Every test that draws or touches the process-wide shader globals runs in this collection, one after another:
/// a GL context belongs to one thread, and the globals are shared.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GraphicsCollection : ICollectionFixture<GLThread>
{
    public const string Name = "Graphics";
}
