/*
 * Builds cameras and flat-coloured quads with defaults that fit together: a camera sits at z = -5,
 * so a quad at the origin is five units ahead on its axis. The tests adjust the returned component
 * afterwards, before they render.
 */
using Engine.Core;
using Engine.Graphics;
using Engine.Math;
using Engine.Pipeline;

namespace Client.Tests.Render;

/// <summary>Small scenes for the game's pipeline: cameras looking down +Z at unlit quads.</summary>
public static class RenderScene
{
    public static Camera AddCamera(string name, CameraRenderType type = CameraRenderType.Base, float depth = 0f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0f, 0f, -5f);
        var camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        // An overlay clears depth alone, so the colours already drawn beneath it remain.
        camera.ClearFlags = type == CameraRenderType.Base ? CameraClearFlags.SolidColor : CameraClearFlags.Depth;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        obj.AddComponent<PipelineCameraData>().RenderType = type;
        return camera;
    }

    public static MeshRenderer AddQuad(string name, Vector3 position, Color color, float scale = 1f, int queue = 2000)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(scale, scale, scale);
        obj.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad();
        var renderer = obj.AddComponent<MeshRenderer>();
        // A material of its own for each quad, so changing its colour or queue leaves other quads
        // alone.
        var material = new Material(BuiltinShaders.Unlit) { Name = name, RenderQueue = queue };
        material.SetColor("_Color", color);
        renderer.SharedMaterial = material;
        return renderer;
    }
}
