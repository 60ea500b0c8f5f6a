using Base;
using Engine.Core;
using Engine.Graphics;
using Engine.Math;
using Engine.Pipeline;

namespace Bench.Pipeline;

/// <summary>
/// The pipeline benches' scene: 400 lit cubes on a reflective floor under a shadow-casting sun, seen by one camera;
/// the floor demands the depth and opaque textures, the reflection and the screen grab.
/// </summary>
public static class PipelineBenchScene
{
    public static readonly string[] DemandedFeatures = ["Depth", "Opaque", "SSPR", "Grab"];

    public static Camera Build()
    {
        RendererFeatureCenter.GetInstance();
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 8f, -30f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<PipelineCameraData>();
        new SceneObject("Sun").AddComponent<Light>().Shadows = LightShadows.Hard;
        var material = new Material(BuiltinShaders.Lit);
        for (var i = 0; i < 400; i++)
        {
            var obj = new SceneObject("c" + i);
            obj.Transform.Position = new Vector3((i % 20 - 10) * 2f, 0.5f, (i / 20 - 10) * 2f);
            obj.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
            obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        }

        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(60f);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("MobileSSPR")!);
        floor.AddComponent<RenderFeatureDemand>().renderFeatures = DemandedFeatures;
        return camera;
    }
}
