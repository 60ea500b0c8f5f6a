using Engine.Pipeline;

/// <summary>
/// Copies the camera colour into a quarter-size global texture at a chosen point and then draws the objects whose
/// shaders have a "UseColorTexture" pass, which sample it. Draws only for cameras that see an object demanding it.
/// </summary>
public sealed class GrabPassRendererFeature : QK.Pipeline.QKOndemandRendererFeature
{
    public const string DefaultGrabbedTextureName = "_GrabbedTexture";
    public const string DefaultShaderLightMode = "UseColorTexture";

#pragma warning disable IDE1006
    public GrabTiming _timing = GrabTiming.AfterTransparents;
    public string _grabbedTextureName = DefaultGrabbedTextureName;
    public List<string> _shaderLightModes = [DefaultShaderLightMode];
    public SortingCriteria _sortingCriteria = SortingCriteria.CommonTransparent;
    private GrabColorTexturePass? _grabColorTexturePass;
    private UseColorTexturePass? _useColorTexturePass;
#pragma warning restore IDE1006

    /// <summary>The pass event of a timing; anything else is out of range.</summary>
    public static RenderPassEvent EventOf(GrabTiming grabTiming) => grabTiming switch
    {
        GrabTiming.AfterOpaques => RenderPassEvent.AfterRenderingSkybox,
        GrabTiming.AfterTransparents => RenderPassEvent.AfterRenderingTransparents,
        _ => throw new ArgumentOutOfRangeException(nameof(grabTiming), grabTiming, null),
    };

    public override void Create()
    {
        _grabColorTexturePass = new GrabColorTexturePass(_timing, _grabbedTextureName);
        _useColorTexturePass = new UseColorTexturePass(_timing, _shaderLightModes, _sortingCriteria);
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        if (_grabColorTexturePass == null)
        {
            return;
        }

        renderer.EnqueuePass(_grabColorTexturePass);
        renderer.EnqueuePass(_useColorTexturePass);
    }
}
