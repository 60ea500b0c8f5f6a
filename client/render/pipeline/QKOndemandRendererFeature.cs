using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>
/// A feature that draws for a camera only while an object demanding it by name is visible to that camera: switched
/// off at each camera's start and back on by the demands.
/// </summary>
public abstract class QKOndemandRendererFeature : RendererFeature
{
#pragma warning disable IDE1006
    public string? m_name;

    /// <summary>The name demands find it by: <see cref="m_name"/>, else the asset's name, which is then kept.</summary>
    public string nameManaged
    {
        get
        {
            if (string.IsNullOrEmpty(m_name))
            {
                m_name = Name;
            }

            return m_name;
        }
    }
#pragma warning restore IDE1006
}
