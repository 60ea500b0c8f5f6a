/*
 * Shared set-up for the OpenGL frame benchmarks. Callers make their host the process default,
 * build assets with Featured, call BuildScene once, and then pass host and asset to Frame for each
 * measured frame. The scene and its volumes are the same for each asset, so differences between
 * frames come from the pipeline and its feature list.
 */
using Bench.Pipeline;
using Engine.Core;
using Engine.Hosting;
using Engine.Pipeline;
using Engine.Pipeline.Forward;
using QK.Pipeline;

namespace Bench.Render;

/// <summary>The GPU benches' scene, its volumes (light shafts on, depth of field on) and the game's features by name.</summary>
public static class GpuBenchFeatures
{
    /// <summary>
    /// GpuFeatureBench runs once per value and GpuFrameBench passes all of them to Featured, so a
    /// new value is picked up by both. It also needs a case in Featured, as a value without one
    /// adds nothing and raises no error.
    /// </summary>
    public enum Feature
    {
        Depth,
        Opaque,
        Reflection,
        Grab,
        RadialLight,
        ScreenColor,
        RoleShadow,
        HairDepth,
    }

    public static void BuildScene()
    {
        PipelineBenchScene.Build();
        var volume = new SceneObject("Volumes").AddComponent<Volume>();
        volume.Profile = new VolumeProfile();
        // Only overridden values reach the camera's volume stack.
        volume.Profile.Add<RadialLight>().Intensity.Override(1f);
        volume.Profile.Add<DepthOfField>().FocusDistance.Override(10f);
    }

    /// <summary>
    /// Returns a new asset on each call, with features in argument order. No arguments give the
    /// bare pipeline with four cascades.
    /// </summary>
    public static QKRenderPipelineAsset Featured(params Feature[] features)
    {
        var asset = new QKRenderPipelineAsset { ShadowCascadeCount = 4 };
        var list = asset.RendererDataList[0].Features;
        foreach (var feature in features)
        {
            switch (feature)
            {
                case Feature.Depth:
                    // Depth, Opaque, SSPR and Grab are also the strings in
                    // PipelineBenchScene.DemandedFeatures, by which the floor asks for them, so
                    // change both together.
                    list.Add(new DefaultDepthTexture { Name = "Depth" });
                    break;
                case Feature.Opaque:
                    list.Add(new DefaultOpaqueTexture { Name = "Opaque" });
                    break;
                case Feature.Reflection:
                    // Reflection brings the depth and opaque features along, so its one-feature
                    // ratio includes their cost. Requesting Depth, Opaque and Reflection together
                    // gives five entries.
                    list.Add(new DefaultDepthTexture { Name = "Depth" });
                    list.Add(new DefaultOpaqueTexture { Name = "Opaque" });
                    list.Add(new MobileSSPRRendererFeature { Name = "SSPR", Settings = { PassEvent = RenderPassEvent.AfterRenderingSkybox + 10 } });
                    break;
                case Feature.Grab:
                    list.Add(new GrabPassRendererFeature { Name = "Grab" });
                    break;
                case Feature.RadialLight:
                    list.Add(new RadialLightRendererFeature { Name = "Radial", Event = RenderPassEvent.AfterRenderingTransparents });
                    break;
                case Feature.ScreenColor:
                    list.Add(new ScreenColorRenderFeature { Name = "ScreenColor" });
                    break;
                case Feature.RoleShadow:
                    list.Add(new RTRoleShadow { Name = "RoleShadow" });
                    break;
                case Feature.HairDepth:
                    list.Add(new QKTransparentZAndDecalLight { Name = "Hair" });
                    break;
            }
        }

        return asset;
    }

    /// <summary>One whole frame with the asset, read back before the host returns.</summary>
    public static void Frame(OffscreenHost host, ForwardPipelineAsset asset)
    {
        // The default pipeline is global state, so it is set before each step and benchmarks can
        // switch assets on one host. The fixed 1/60 s step keeps simulated time independent of how
        // long a frame really takes.
        GraphicsSettings.DefaultRenderPipeline = asset;
        host.Step(1.0 / 60);
    }
}
