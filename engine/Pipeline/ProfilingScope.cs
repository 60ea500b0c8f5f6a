namespace Engine.Pipeline;

/// <summary>
/// Brackets the commands recorded into a buffer between a begin and an end marker of the sampler's name, which the
/// device passes on as a debug group. Without a buffer it marks nothing.
/// </summary>
public readonly struct ProfilingScope : IDisposable
{
    private readonly CommandBuffer? m_commands;
    private readonly ProfilingSampler? m_sampler;

    public ProfilingScope(CommandBuffer? commands, ProfilingSampler? sampler)
    {
        m_commands = commands;
        m_sampler = sampler;
        if (sampler != null)
        {
            commands?.BeginSample(sampler.Name);
        }
    }

    public void Dispose()
    {
        if (m_sampler != null)
        {
            m_commands?.EndSample(m_sampler.Name);
        }
    }
}
