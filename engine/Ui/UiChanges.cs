using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// Counts the changes to this engine's interface that change what it draws, so a frame like the one before can send
/// the triangles it already has instead of walking the tree again. Objects keep their engine's counter, so a setter
/// counts with one increment.
/// </summary>
internal sealed class UiChanges
{
    private int m_version;
    private int m_moves;

    public static UiChanges Current => EngineContext.Current.GetOrAdd(static () => new UiChanges());

    public int Version => m_version;

    /// <summary>Counts objects moving, which the last triangles can follow without being built again.</summary>
    public int Moves => m_moves;

    /// <summary>Counts a change of something that no object holds alone (a texture's image, the glyph atlas).</summary>
    public static void Bump() => Current.Count();

    public void Count() => m_version++;

    public void Move() => m_moves++;
}
