namespace Engine.Tests.Graphics;

/// <summary>
/// Every test that needs real GL runs in this collection, one after another, handing its work to the one GL thread:
/// a GL context is current on one thread only, and SDL, which makes the contexts and windows, takes its video calls
/// from one thread. Engine state is no reason to be here: each test runs on an engine of its own.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GraphicsCollection : ICollectionFixture<GLThread>
{
    public const string Name = "Graphics";
}
