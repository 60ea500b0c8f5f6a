using Engine.Core;
using Engine.Math;

namespace Engine.Pipeline.Forward;

/// <summary>Settings of the stock forward pipeline and the renderers it may draw cameras with.</summary>
public class ForwardPipelineAsset : RenderPipelineAsset
{
    private readonly Dictionary<PipelineRendererData, PipelineRenderer> m_renderers = [];
    private int m_cascadeCount = 1;

    public ForwardPipelineAsset()
    {
        RendererDataList.Add(new ForwardRendererData { Name = "Forward" });
    }

    public List<PipelineRendererData> RendererDataList { get; set; } = [];
    public int DefaultRendererIndex { get; set; }
    public bool SupportsMainLightShadows { get; set; } = true;
    public int ShadowMapResolution { get; set; } = 1024;

    /// <summary>How far from the camera the main light's shadows reach.</summary>
    public float ShadowDistance { get; set; } = 30f;

    /// <summary>How many cascades the main light's shadow map has, 1 to 4; other values (and non-finite ones) are refused, logged.</summary>
    public int ShadowCascadeCount
    {
        get => m_cascadeCount;
        set
        {
            if (value is < 1 or > MainLightShadowCasterPass.MaxCascades)
            {
                Log.Error($"Pipeline '{this}': shadow cascade count {value} is outside 1..{MainLightShadowCasterPass.MaxCascades}; it stays {m_cascadeCount}");
                return;
            }

            m_cascadeCount = value;
        }
    }

    /// <summary>Where the second cascade starts with two, as a share of the shadow distance.</summary>
    public float Cascade2Split { get; set; } = 0.25f;

    public Vector2 Cascade3Split { get; set; } = new(0.1f, 0.3f);

    public Vector3 Cascade4Split { get; set; } = new(0.067f, 0.2f, 0.467f);

    /// <summary>Share of the shadow distance over which shadows fade out at its end.</summary>
    public float CascadeBorder { get; set; } = 0.2f;

    public float ShadowDepthBias { get; set; } = 1f;
    public float ShadowNormalBias { get; set; } = 1f;

    public bool SupportsHdr { get; set; } = true;
    public bool RequireDepthTexture { get; set; }
    public bool RequireOpaqueTexture { get; set; }

    public int RendererDataCount => RendererDataList.Count;

    public override RenderPipeline CreatePipeline() => new ForwardPipeline(this);

    /// <summary>Disposes the features of every renderer made so far; the renderers are made again on next use.</summary>
    public void DisposeRenderers()
    {
        foreach (var renderer in m_renderers.Values)
        {
            foreach (var feature in renderer.Features)
            {
                try
                {
                    feature.Dispose();
                }
                catch (Exception ex)
                {
                    Log.Error($"Renderer feature '{feature}' failed to dispose: {ex.Message}");
                }
            }
        }

        m_renderers.Clear();
    }

    /// <summary>The renderer at <paramref name="index"/>, made on first use; −1 or an index out of range (logged) gives the default.</summary>
    public PipelineRenderer GetRenderer(int index)
    {
        if (index < 0 || index >= RendererDataList.Count)
        {
            if (index >= 0)
            {
                Log.Error($"Pipeline '{this}' has no renderer {index}; using the default");
            }

            index = System.Math.Clamp(DefaultRendererIndex, 0, RendererDataList.Count - 1);
        }

        var data = RendererDataList[index];
        if (!m_renderers.TryGetValue(data, out var renderer))
        {
            renderer = data.CreateRenderer();
            m_renderers[data] = renderer;
        }

        return renderer;
    }
}
