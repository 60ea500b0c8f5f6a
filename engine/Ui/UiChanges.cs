using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// Counts the changes to this engine's interface that change what it draws, so a frame like the one before can send
/// the triangles it already has instead of walking the tree again.
/// </summary>
internal static class UiChanges
{
    public static int Version => Here.Version;

    private static Counter Here => EngineContext.Current.GetOrAdd(static () => new Counter());

    public static void Bump() => Here.Version++;

    private sealed class Counter
    {
        public int Version;
    }
}
