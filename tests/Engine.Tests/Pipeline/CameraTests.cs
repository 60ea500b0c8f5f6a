using Engine.Core;
using Engine.Graphics;
using Engine.Math;

namespace Engine.Tests.Pipeline;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public CameraTests() => Screen.SetSize(200, 100);

    public void Dispose() => m_host.Dispose();

    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 3f, -1f, 4f)]
    [InlineData(true, -2f, 1.5f, 7f)]
    public void PointsRoundTripBetweenWorldScreenAndViewport(bool orthographic, float x, float y, float z)
    {
        var camera = MakeCamera(orthographic);
        var world = new Vector3(x, y, z);

        var screen = camera.WorldToScreenPoint(world);
        var back = camera.ScreenToWorldPoint(screen);
        var viewport = camera.ScreenToViewportPoint(screen);

        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        Assert.Equal(world.Z, back.Z, 3);
        Assert.Equal(screen, camera.ViewportToScreenPoint(viewport));
        Assert.Equal(Vector3.Dot(world - camera.Transform.Position, camera.Transform.Forward), screen.Z, 3);
    }

    [Fact]
    public void CentreOfTheViewLiesOnTheCameraAxisAndItsRayPointsForward()
    {
        var camera = MakeCamera(false);
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);

        var centre = camera.WorldToScreenPoint(camera.Transform.Position + camera.Transform.Forward * 10f);
        var ray = camera.ScreenPointToRay(centre.X, centre.Y);

        Assert.Equal((150f, 50f), (MathF.Round(centre.X, 3), MathF.Round(centre.Y, 3)));
        Assert.Equal(1f, Vector3.Dot(ray.Direction, camera.Transform.Forward), 4);
        Assert.Equal(1f, camera.Aspect, 4);
    }

    private static Camera MakeCamera(bool orthographic)
    {
        var obj = new SceneObject("Camera");
        obj.Transform.Position = new Vector3(1f, 2f, -5f);
        obj.Transform.Rotation = Quaternion.Euler(10f, 20f, 0f);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        return camera;
    }
}
