using Engine.Core;
using Engine.Graphics;
using Engine.Pipeline;

/// <summary>
/// Runs the capture actions registered for a camera once its colour is final, each with the camera's colour and a
/// command buffer. An action runs once: it is removed from the camera's set when it has run.
/// </summary>
public sealed class QKCapturePass : RenderPass
{
    private const string m_ProfilerTag = "QKCapture Pass";
    private readonly List<Action<RenderTargetIdentifier, CommandBuffer>> m_actions = [];
#pragma warning disable IDE1006
    private static readonly ProfilingSampler m_ProfilingSampler = new(m_ProfilerTag);
    private RenderTargetHandle m_CameraColorHandle;
#pragma warning restore IDE1006

    public QKCapturePass(RenderPassEvent renderPassEvent)
        : base("QKCapturePass", renderPassEvent)
    {
    }

    /// <summary>Whether captures may run at all; the renderer runs the pass for every camera with actions.</summary>
    public static bool enabled { get; set; }

    private static Dictionary<Camera, HashSet<Action<RenderTargetIdentifier, CommandBuffer>>> actionDict =>
        EngineContext.Current.GetOrAdd(static () => new Dictionary<Camera, HashSet<Action<RenderTargetIdentifier, CommandBuffer>>>());

    public static void AddCaptureAction(Camera camera, Action<RenderTargetIdentifier, CommandBuffer> action)
    {
        if (!actionDict.TryGetValue(camera, out var set))
        {
            set = [];
            actionDict[camera] = set;
        }

        set.Add(action);
    }

    public static void RemoveCaptureAction(Camera? camera, Action<RenderTargetIdentifier, CommandBuffer> action)
    {
        if (camera != null && actionDict.TryGetValue(camera, out var set))
        {
            set.Remove(action);
        }
    }

    public static void ClearCaptureAction(Camera? camera)
    {
        if (camera != null && actionDict.TryGetValue(camera, out var set))
        {
            set.Clear();
        }
    }

    /// <summary>The camera's actions, or null when it has none.</summary>
    public static IEnumerable<Action<RenderTargetIdentifier, CommandBuffer>>? GetCaptureActions(Camera camera) =>
        actionDict.TryGetValue(camera, out var set) && set.Count > 0 ? set : null;

    public void Setup(RenderTargetHandle cameraColorHandle, IEnumerable<Action<RenderTargetIdentifier, CommandBuffer>> actions)
    {
        m_CameraColorHandle = cameraColorHandle;
        m_actions.AddRange(actions);
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        var cmd = CommandBufferPool.Get();
        using (new ProfilingScope(cmd, m_ProfilingSampler))
        {
            foreach (var action in m_actions)
            {
                try
                {
                    action(m_CameraColorHandle.Identifier(), cmd);
                }
                catch (Exception ex)
                {
                    Base.Debugger.LogException(ex);
                }

                RemoveCaptureAction(data.Camera, action);
            }
        }

        m_actions.Clear();
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
