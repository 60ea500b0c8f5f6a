using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Math;
using Engine.Pipeline;
using Engine.Tests.Graphics;
using QK.Pipeline;

namespace Client.Tests.Render;

/// <summary>Cascaded shadows on real GL: near and far casters, and a far cascade kept between its frames.</summary>
[Collection(GraphicsCollection.Name)]
[Trait("Needs", "GL")]
public sealed class CascadeRenderingTests
{
    private readonly GLThread m_gl;

    public CascadeRenderingTests(GLThread gl) => m_gl = gl;

    [Fact]
    public void CastersNearAndFarShadeTheGroundAndAMovedFarCastersShadowMovesOnItsCascadesFrameOnly()
    {
        var log = m_gl.Run(_ =>
        {
            using var host = new OffscreenHost(160, 160);
            var asset = new QKRenderPipelineAsset { Name = "Game pipeline", SupportsHdr = false, ShadowMapResolution = 1024, ShadowCascadeCount = 4, ShadowDistance = 60f };
            asset.Cascade4Split = new Vector3(0.1f, 0.3f, 0.6f);
            GraphicsSettings.DefaultRenderPipeline = asset;
            var camera = RenderScene.AddCamera("Main");
            camera.Transform.Position = new Vector3(0f, 4f, -4f);
            camera.Transform.LookAt(new Vector3(0f, 0f, 14f));
            camera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
            var sun = new SceneObject("Sun").AddComponent<Light>();
            sun.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
            sun.Shadows = LightShadows.Hard;
            RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f, 1f);
            Lit("Ground", Primitives.Plane(200f), Vector3.Zero, Vector3.One);
            Lit("Near slab", Primitives.Cube(), new Vector3(2f, 1.5f, 2f), new Vector3(1f, 0.1f, 1f));
            var far = Lit("Far slab", Primitives.Cube(), new Vector3(8f, 1.5f, 40f), new Vector3(3f, 0.1f, 3f));
            QKMainLightShadowCasterPass.SetInterleave([1, 2, 4, 8]);

            int Brightness(Vector3 world)
            {
                var clip = camera.ProjectionMatrix * camera.WorldToCameraMatrix * new Vector4(world.X, world.Y, world.Z, 1f);
                var p = host.PixelAt((int)((clip.X / clip.W * 0.5f + 0.5f) * 160), (int)((clip.Y / clip.W * 0.5f + 0.5f) * 160));
                return p.R;
            }

            var log = new List<string>();
            void Note() => log.Add($"near {Brightness(new Vector3(2f, 0f, 2f)) < Brightness(new Vector3(-2f, 0f, 2f))} " +
                $"old {Brightness(new Vector3(8f, 0f, 40f)) < Brightness(new Vector3(0f, 0f, 40f))} " +
                $"new {Brightness(new Vector3(-8f, 0f, 40f)) < Brightness(new Vector3(0f, 0f, 40f))}");
            for (var i = 0; i < 4; i++)
            {
                host.Step(1.0 / 30);
            }

            Note();
            far.Transform.Position = new Vector3(-8f, 1.5f, 40f);
            for (var i = 0; i < 4; i++)
            {
                host.Step(1.0 / 30);
                Note();
            }

            return log;
        });

        // Ground 40 m away is read from the first cascade whose sphere holds it, the third. Frame 1 renders every
        // cascade, then one a frame (1, 2, 3, 0, 1, 2): after the move in frame 4, frames 5 and 6 keep the third
        // cascade's old slice and frame 7 renders it again.
        Assert.Equal(["near True old True new False", "near True old True new False", "near True old True new False", "near True old False new True", "near True old False new True"], log);
    }

    private static Transform Lit(string name, Mesh mesh, Vector3 position, Vector3 scale)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var material = new Material(BuiltinShaders.Lit) { Name = name };
        material.SetColor("_BaseColor", new Color(0.8f, 0.8f, 0.8f, 1f));
        material.SetFloat("_Smoothness", 0f);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj.Transform;
    }
}
