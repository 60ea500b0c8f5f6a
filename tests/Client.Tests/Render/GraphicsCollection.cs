using Engine.Tests.Graphics;

namespace Client.Tests.Render;

/// <summary>The client's tests that need real GL run here, one after another, on the one GL thread.</summary>
[CollectionDefinition(Name)]
public sealed class GraphicsCollection : ICollectionFixture<GLThread>
{
    public const string Name = "Graphics";
}
