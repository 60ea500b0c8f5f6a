using Engine.Core;
using Engine.Graphics;
using Engine.Math;

namespace Engine.Tests.Pipeline;

/// <summary>A lit cube on a plane under a flat blue sky, with the sun behind and to the right of the cube.</summary>
public sealed class TestScene
{
    public static readonly Color SkyColor = new(0.1f, 0.3f, 0.9f, 1f);

    public TestScene()
    {
        var sky = new Material(BuiltinShaders.Skybox);
        sky.SetColor("_SkyColor", SkyColor);
        sky.SetColor("_HorizonColor", SkyColor);
        RenderSettings.Skybox = sky;
        RenderSettings.AmbientLight = new Color(0.15f, 0.15f, 0.15f, 1f);
        RenderSettings.Sun = null;

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 3f, -6f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0.5f, 0f));
        Camera = cameraObject.AddComponent<Camera>();

        var sunObject = new SceneObject("Sun");
        sunObject.Transform.Rotation = Quaternion.Euler(50f, -150f, 0f);
        Sun = sunObject.AddComponent<Light>();
        Sun.Shadows = LightShadows.Hard;

        Plane = AddMesh("Ground", Primitives.Plane(10f), Vector3.Zero, new Color(0.6f, 0.6f, 0.6f, 1f));
        Cube = AddMesh("Cube", Primitives.Cube(), new Vector3(0f, 0.5f, 0f), new Color(0.9f, 0.9f, 0.9f, 1f));
    }

    public Camera Camera { get; }
    public Light Sun { get; }
    public MeshRenderer Plane { get; }
    public MeshRenderer Cube { get; }

    public static MeshRenderer AddMesh(string name, Mesh mesh, Vector3 position, Color color)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        var material = new Material(BuiltinShaders.Lit) { Name = name };
        material.SetColor("_BaseColor", color);
        material.SetFloat("_Smoothness", 0f);
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>Where a world point lands on the screen, in pixels from the bottom-left.</summary>
    public (int X, int Y) ToPixel(Vector3 world)
    {
        var clip = Camera.ProjectionMatrix * Camera.WorldToCameraMatrix * new Vector4(world.X, world.Y, world.Z, 1f);
        var x = (clip.X / clip.W * 0.5f + 0.5f) * Camera.PixelWidth;
        var y = (clip.Y / clip.W * 0.5f + 0.5f) * Camera.PixelHeight;
        return ((int)x, (int)y);
    }
}
