namespace Engine.Graphics;

public enum CameraType
{
    Game = 1,
    SceneView = 2,
    Preview = 4,
    Reflection = 16,
}
