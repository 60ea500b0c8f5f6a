namespace Engine.Ui;

/// <summary>Fills a shape's mesh each time the shape is drawn.</summary>
public interface IUiMeshFactory
{
    void OnPopulateMesh(UiVertexBuffer vb);
}
