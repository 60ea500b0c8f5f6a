using Engine.Tests.Graphics;

namespace Client.Tests.Render;

/// <summary>
/// The client's tests that need real GL run here, one after another, on the one GL thread, and only once every other
/// test of the run has finished: while the GL thread's surface is open SDL's video is up, and with it the clipboard
/// is the desktop's, shared by every engine of the process, which tests of separate engines must not see.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GraphicsCollection : ICollectionFixture<GLThread>
{
    public const string Name = "Graphics";
}
