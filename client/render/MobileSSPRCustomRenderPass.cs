/*
 * Computes a screen-space reflection with compute kernels, then draws the objects whose shaders
 * have the matching pass. Configure fixes the size and takes the temporary textures, Execute has
 * CanCompute check the inputs before Compute records the kernels, and OnCameraCleanup returns the
 * textures. The size and m_texturesMade carry the result of Configure to the later steps, so it
 * must run first. The path chosen in the settings decides which helper texture is taken, used and
 * released, so it has to stay the same from Configure to cleanup.
 */
using Engine.Core;
using Engine.Graphics;
using Engine.Math;
using Engine.Pipeline;

/// <summary>The reflection pass: sets up the textures, runs the kernels of the chosen path and draws the "MobileSSPR" objects.</summary>
public sealed class CustomRenderPass : RenderPass
{
    public const int SHADER_NUMTHREAD_X = 8;
    public const int SHADER_NUMTHREAD_Y = 8;
    private const string Keyword = "_MobileSSPR";
#pragma warning disable IDE1006
    private static readonly int _SSPR_ColorRT_pid = ShaderPropertyIds.ToId("_MobileSSPR_ColorRT");
    private static readonly int _SSPR_PackedDataRT_pid = ShaderPropertyIds.ToId("_MobileSSPR_PackedDataRT");
    private static readonly int _SSPR_PosWSyRT_pid = ShaderPropertyIds.ToId("_MobileSSPR_PosWSyRT");
    private static readonly string[] lightMode_SSPR_sti = ["MobileSSPR"];
    private readonly RenderTargetIdentifier _SSPR_ColorRT_rti = _SSPR_ColorRT_pid;
    private readonly RenderTargetIdentifier _SSPR_PackedDataRT_rti = _SSPR_PackedDataRT_pid;
    private readonly RenderTargetIdentifier _SSPR_PosWSyRT_rti = _SSPR_PosWSyRT_pid;
    private readonly RenderTargetHandle _SSPR_TempTexture01 = new("_SSPR_TempTexture01");
    /// <summary>
    /// Holds the reasons already logged, so a lack that lasts for many frames costs one log line,
    /// not one per frame.
    /// </summary>
    private readonly HashSet<string> m_warned = [];
    private readonly MobileSSPRRendererFeature.PassSettings settings;
    private readonly ComputeShader? cs;
    /// <summary>
    /// Stored by Execute and read by Configure, so the size follows the component found in the last
    /// Execute; while it is null, settings.RT_height is used.
    /// </summary>
    private MobileSSPR? volumeEditor;
#pragma warning restore IDE1006
    private int m_width;
    private int m_height;
    /// <summary>
    /// True from a Configure that took textures until their release, so cleanup does not release
    /// what was not taken.
    /// </summary>
    private bool m_texturesMade;

    public CustomRenderPass(MobileSSPRRendererFeature.PassSettings settings)
        : base("SSPR", RenderPassEvent.BeforeRendering)
    {
        this.settings = settings;
        cs = ComputeShader.Find("MobileSSPRComputeShader");
        if (cs == null)
        {
            Base.Debugger.LogError("MobileSSPR: compute shader \"MobileSSPRComputeShader\" not found; no reflections are computed");
        }
    }

#pragma warning disable IDE1006
    public RenderTargetIdentifier source { get; set; }
#pragma warning restore IDE1006

    /// <summary>The reflection texture's size for a height before rounding: the height rounded up to 8, the width to the screen's aspect.</summary>
    public static (int Width, int Height) TextureSize(int height, int screenWidth, int screenHeight)
    {
        // A negative height counts as 0, and 0 gives a texture of no size. For height 510 on a
        // 1920 by 1080 screen, 517 / 8 is cut to 64, so h is 512; the width is 1.778 * 512 / 8 =
        // 113.8, rounded up to 114, times 8 = 912.
        height = System.Math.Clamp(height, 0, MobileSSPRRendererFeature.MaxHeight);
        var h = (height + 7) / 8 * 8;
        // A screen without height has no aspect, so 1 is used and the texture comes out square.
        var aspect = screenHeight > 0 ? (double)screenWidth / screenHeight : 1.0;
        var w = (int)System.Math.Ceiling(aspect * h / 8.0) * 8;
        return (System.Math.Clamp(w, 0, MobileSSPRRendererFeature.MaxHeight), h);
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTargetDescriptor)
    {
        (m_width, m_height) = TextureSize(volumeEditor?.Qulity.Value ?? settings.RT_height, Screen.Width, Screen.Height);
        // A height of 0 ends here: no texture is taken, CanCompute then refuses and cleanup has
        // nothing to release.
        m_texturesMade = m_width > 0 && m_height > 0;
        if (!m_texturesMade)
        {
            return;
        }

        var descriptor = new RenderTextureDescriptor(m_width, m_height, TextureFormat.RGBA8);
        cmd.GetTemporaryRT(_SSPR_TempTexture01.Id, descriptor);
        // The kernels write to this texture, which needs random write; the temporary one above is
        // only a blit target and goes without.
        cmd.GetTemporaryRT(_SSPR_ColorRT_pid, descriptor with { EnableRandomWrite = true, UseMipMap = true, MipCount = 8, AutoGenerateMips = true });
        if (settings.shouldUseSinglePassUnsafeAllowFlickeringDirectResolve)
        {
            cmd.GetTemporaryRT(_SSPR_PosWSyRT_pid, descriptor with { ColorFormat = TextureFormat.R32F, EnableRandomWrite = true });
        }
        else
        {
            cmd.GetTemporaryRT(_SSPR_PackedDataRT_pid, descriptor with { ColorFormat = TextureFormat.R32_SInt, EnableRandomWrite = true });
        }
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        volumeEditor = data.Volumes?.GetComponent<MobileSSPR>();
        var camera = data.Camera;
        // A camera whose object is on the UI layer gets neither the kernels nor the draw below.
        if (camera.SceneObject.Layer == Layers.NameToLayer("UI"))
        {
            return;
        }

        var cmd = CommandBufferPool.Get("SSPR");
        if (settings.ShouldRenderSSPR && CanCompute(context))
        {
            Compute(cmd, camera);
        }
        else
        {
            // Without a new reflection the keyword goes off, so the objects, which are drawn in
            // either case, do not use the shader variant meant for a computed texture.
            cmd.DisableShaderKeyword(Keyword);
        }

        // Submitted before the draw, so the objects see the texture and the keyword that the
        // buffer sets.
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        context.DrawRenderers(data.Culling, new DrawingSettings(lightMode_SSPR_sti, SortingCriteria.CommonOpaque), new FilteringSettings(RenderQueueRange.All));
    }

    public override void OnCameraCleanup(CommandBuffer cmd)
    {
        if (!m_texturesMade)
        {
            return;
        }

        cmd.ReleaseTemporaryRT(_SSPR_TempTexture01.Id);
        cmd.ReleaseTemporaryRT(_SSPR_ColorRT_pid);
        cmd.ReleaseTemporaryRT(settings.shouldUseSinglePassUnsafeAllowFlickeringDirectResolve ? _SSPR_PosWSyRT_pid : _SSPR_PackedDataRT_pid);
        m_texturesMade = false;
    }

    /// <summary>Whether this camera has what the kernels read; what is missing is warned about once.</summary>
    private bool CanCompute(RenderContext context)
    {
        // Only the first lack in the chain is reported; a later one shows up once the earlier one
        // is gone.
        string? missing = null;
        if (cs == null || !context.Device.SupportsCompute)
        {
            missing = "compute shaders";
        }
        else if (!m_texturesMade)
        {
            missing = "a reflection texture of some size (its height is 0)";
        }
        else if (ShaderGlobals.GetTexture("_CameraDepthTexture") == null)
        {
            missing = "the camera depth texture (the pass runs before it is made, or nothing requests it)";
        }
        else if (ShaderGlobals.GetTexture("_CameraOpaqueTexture") == null)
        {
            missing = "the camera opaque texture (the pass runs before it is made, or nothing requests it)";
        }

        if (missing != null && m_warned.Add(missing))
        {
            Base.Debugger.LogWarning($"MobileSSPR: no reflection without {missing}");
        }

        return missing == null;
    }

    private void Compute(CommandBuffer cmd, Camera camera)
    {
        var shader = cs!;
        // Thread groups per axis, rounded up so that no edge is left out: 912 by 512 pixels gives
        // 114 by 64 groups.
        var x = (m_width + SHADER_NUMTHREAD_X - 1) / SHADER_NUMTHREAD_X;
        var y = (m_height + SHADER_NUMTHREAD_Y - 1) / SHADER_NUMTHREAD_Y;
        var forward = camera.Transform.Forward;
        var tint = settings.TintColor;
        // World to camera applies first, then the projection. The inverse set below undoes the
        // same product, so the kernels can go from a world point to the screen and back.
        var viewProjection = Camera.GetGpuProjectionMatrix(camera.ProjectionMatrix, true) * camera.WorldToCameraMatrix;
        cmd.SetComputeVectorParam(shader, "_RTSize", new Vector4(m_width, m_height, 0f, 0f));
        cmd.SetComputeFloatParam(shader, "_HorizontalPlaneHeightWS", settings.HorizontalReflectionPlaneHeightWS);
        cmd.SetComputeFloatParam(shader, "_FadeOutScreenBorderWidthVerticle", settings.FadeOutScreenBorderWidthVerticle);
        cmd.SetComputeFloatParam(shader, "_FadeOutScreenBorderWidthHorizontal", settings.FadeOutScreenBorderWidthHorizontal);
        cmd.SetComputeVectorParam(shader, "_CameraDirection", new Vector4(forward.X, forward.Y, forward.Z, 0f));
        cmd.SetComputeFloatParam(shader, "_ScreenLRStretchIntensity", settings.ScreenLRStretchIntensity);
        cmd.SetComputeFloatParam(shader, "_ScreenLRStretchThreshold", settings.ScreenLRStretchThreshold);
        cmd.SetComputeVectorParam(shader, "_FinalTintColor", new Vector4(tint.R, tint.G, tint.B, 0f));
        cmd.SetComputeMatrixParam(shader, "_VPMatrix", viewProjection);
        cmd.SetComputeMatrixParam(shader, "_InvVPMatrix", viewProjection.Inverse);
        if (settings.shouldUseSinglePassUnsafeAllowFlickeringDirectResolve)
        {
            // The kernel keeps the point nearest the plane per pixel; it starts from an empty texture and no point.
            cmd.SetRenderTarget(_SSPR_PosWSyRT_rti);
            // An R32F texture keeps only the red value, so each pixel starts at 1e9, large enough
            // for a real point to beat.
            cmd.ClearRenderTarget(false, true, new Color(1e9f, 0f, 0f, 0f));
            cmd.SetRenderTarget(_SSPR_ColorRT_rti);
            cmd.ClearRenderTarget(false, true, new Color(0f, 0f, 0f, 0f));
            var kernel = shader.FindKernel("MobilePathSinglePassColorRTDirectResolve");
            cmd.SetComputeTextureParam(shader, kernel, "ColorRT", _SSPR_ColorRT_rti);
            cmd.SetComputeTextureParam(shader, kernel, "PosWSyRT", _SSPR_PosWSyRT_rti);
            cmd.SetComputeTextureParam(shader, kernel, "_CameraOpaqueTexture", "_CameraOpaqueTexture");
            cmd.SetComputeTextureParam(shader, kernel, "_CameraDepthTexture", "_CameraDepthTexture");
            cmd.DispatchCompute(shader, kernel, x, y, 1);
        }
        else
        {
            // These three kernels share the packed texture, so their order counts: it is cleared
            // first, since a temporary texture can hold old content, then filled with the depth
            // texture as input, and last resolved with the opaque colour into the colour texture.
            var clear = shader.FindKernel("NonMobilePathClear");
            cmd.SetComputeTextureParam(shader, clear, "HashRT", _SSPR_PackedDataRT_rti);
            cmd.SetComputeTextureParam(shader, clear, "ColorRT", _SSPR_ColorRT_rti);
            cmd.DispatchCompute(shader, clear, x, y, 1);
            var hash = shader.FindKernel("NonMobilePathRenderHashRT");
            cmd.SetComputeTextureParam(shader, hash, "HashRT", _SSPR_PackedDataRT_rti);
            cmd.SetComputeTextureParam(shader, hash, "_CameraDepthTexture", "_CameraDepthTexture");
            cmd.DispatchCompute(shader, hash, x, y, 1);
            var resolve = shader.FindKernel("NonMobilePathResolveColorRT");
            cmd.SetComputeTextureParam(shader, resolve, "_CameraOpaqueTexture", "_CameraOpaqueTexture");
            cmd.SetComputeTextureParam(shader, resolve, "ColorRT", _SSPR_ColorRT_rti);
            cmd.SetComputeTextureParam(shader, resolve, "HashRT", _SSPR_PackedDataRT_rti);
            cmd.DispatchCompute(shader, resolve, x, y, 1);
        }

        if (settings.ApplyFillHoleFix)
        {
            var fill = shader.FindKernel("FillHoles");
            cmd.SetComputeTextureParam(shader, fill, "ColorRT", _SSPR_ColorRT_rti);
            // Half the groups on each axis, rounded up: 114 by 64 becomes 57 by 32, and an odd
            // count such as 57 would become 29.
            cmd.DispatchCompute(shader, fill, (x + 1) / 2, (y + 1) / 2, 1);
        }

        // The copy back makes the colour texture's mips again.
        cmd.Blit(_SSPR_ColorRT_rti, _SSPR_TempTexture01.Identifier());
        cmd.Blit(_SSPR_TempTexture01.Identifier(), _SSPR_ColorRT_rti);
        // Published only after the last write, together with the keyword that tells the shaders a
        // reflection is there.
        cmd.SetGlobalTexture(_SSPR_ColorRT_pid, _SSPR_ColorRT_rti);
        cmd.EnableShaderKeyword(Keyword);
    }
}
