namespace Engine.Graphics;

public enum MeshTopology
{
    Triangles,
    Lines,
    LineStrip,
    Points,
}
