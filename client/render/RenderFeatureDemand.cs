using Engine.Core;
using Engine.Graphics;
using Engine.Pipeline;
using QK.Pipeline;

namespace Base;

/// <summary>
/// Names the on-demand features its object needs: when a camera that began rendering is about to draw the object,
/// those features of the camera's renderer are switched on, once per camera start. Each begun camera keeps its own
/// mark, so a camera rendered from inside another's begin event does not take the outer camera's.
/// </summary>
public sealed class RenderFeatureDemand : Behaviour, IRenderObjectCallback
{
    private readonly List<Camera> m_begunCameras = [];
    private Renderer? m_renderer;

#pragma warning disable IDE1006
    public string[] renderFeatures = [];
#pragma warning restore IDE1006

    /// <summary>The first on-demand feature named <paramref name="featureName"/> (exactly), or null.</summary>
    public static QKOndemandRendererFeature? FindFeatureByName(IReadOnlyList<RendererFeature>? features, string featureName)
    {
        if (features == null)
        {
            return null;
        }

        for (var i = 0; i < features.Count; i++)
        {
            if (features[i] is QKOndemandRendererFeature demanded && string.Equals(demanded.nameManaged, featureName, StringComparison.Ordinal))
            {
                return demanded;
            }
        }

        return null;
    }

    public void OnWillRenderObject(Camera camera)
    {
        var index = m_begunCameras.IndexOf(camera);
        if (index < 0)
        {
            return;
        }

        m_begunCameras.RemoveAt(index);
        if (!camera.IsAlive || RendererFeatureCenter.RendererOf(camera) is not { } renderer)
        {
            return;
        }

        foreach (var name in renderFeatures ?? [])
        {
            if (name != null && FindFeatureByName(renderer.GetRenderFeatures(), name) is { } feature)
            {
                feature.SetActive(true);
            }
        }
    }

    protected override void OnEnable()
    {
        RenderPipeline.BeginCameraRendering += OnCameraBegin;
        m_renderer = GetComponent<Renderer>();
        m_renderer?.AddRenderCallback(this);
    }

    protected override void OnDisable()
    {
        RenderPipeline.BeginCameraRendering -= OnCameraBegin;
        m_renderer?.RemoveRenderCallback(this);
        m_begunCameras.Clear();
    }

    private void OnCameraBegin(RenderContext context, Camera camera)
    {
        m_begunCameras.RemoveAll(static c => !c.IsAlive);
        if (!m_begunCameras.Contains(camera))
        {
            m_begunCameras.Add(camera);
        }
    }
}
