/*
 * Draws a shape by having its mesh factory fill a buffer in the shape's own pixels, then copying
 * that mesh into the interface's batch with the position and alpha applied.
 */
using Engine.Graphics;
using Engine.Math;

namespace Engine.Ui;

/// <summary>Draws the mesh its factory makes, remade each frame it is shown.</summary>
public class UiShape : UiObject
{
    private IUiMeshFactory? m_meshFactory;

    private readonly UiVertexBuffer m_buffer = new();

#pragma warning disable IDE1006
    public IUiMeshFactory? meshFactory
    {
        get => m_meshFactory;
        set => Set(ref m_meshFactory, value);
    }
#pragma warning restore IDE1006

    /// <summary>Makes the shape an ellipse filling its box.</summary>
    public UiEllipseMesh DrawEllipse(float lineSize, Color32 lineColor, Color32 fillColor)
    {
        var mesh = new UiEllipseMesh { lineWidth = lineSize, lineColor = lineColor, fillColor = fillColor };
        meshFactory = mesh;
        return mesh;
    }

    internal override void Draw(UiBatch batch, in UiDrawState state)
    {
        if (meshFactory == null)
        {
            return;
        }

        // Set before the factory runs, so a mesh that fails or comes out empty is still asked for
        // again: UiStage.Render rebuilds while this is set.
        batch.Volatile = true;
        m_buffer.Clear();
        m_buffer.contentRect = new Rect(0, 0, width, height);
        try
        {
            meshFactory.OnPopulateMesh(m_buffer);
        }
        catch (Exception ex)
        {
            Core.Log.Exception(ex);
            // Whatever the factory added before throwing stays out of the batch; the next Draw
            // clears it.
            return;
        }

        var vertices = m_buffer.vertices;
        var triangles = m_buffer.triangles;
        if (triangles.Count == 0)
        {
            return;
        }

        batch.Reserve(Texture2D.White, null, state.Clip, vertices.Count, triangles.Count);
        var first = batch.RunVertex;
        for (var i = 0; i < vertices.Count; i++)
        {
            // The UV is fixed at the white texture's middle; the factory's own UVs are not read.
            batch.AddVertex(state.X + vertices[i].X, state.Y + vertices[i].Y, 0.5f, 0.5f, m_buffer.colors[i], state.Alpha);
        }

        foreach (var index in triangles)
        {
            // Mesh indices count from 0 in the buffer: with first at 8, triangle 0, 1, 2 becomes
            // 8, 9, 10.
            batch.AddIndex(first + index);
        }
    }
}
