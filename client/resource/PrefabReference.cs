using Engine.Assets;
using Engine.Core;

namespace Base;

/// <summary>
/// Carried by every instance the instance cache makes: the handle of its template, whose reference the instance
/// gives back when it is destroyed, also when it was never active. A copy of a tagged instance takes a reference of its
/// own, so the template stays as long as any of them lives.
/// </summary>
public sealed class PrefabReference : Behaviour, IStoredObjectHooks
{
    public uint prefabHandle;

    // Whether this instance holds a reference of the handle's template; a copy's is taken once it is made.
    private bool m_counted;

    void IStoredObjectHooks.OnBeforeStore()
    {
    }

    void IStoredObjectHooks.OnAfterLoad()
    {
        m_counted = prefabHandle != 0 && ResourceRunner.Instance is { IsAlive: true } runner && runner.AddInstanceReference(prefabHandle);
    }

    /// <summary>Tags an instance the cache made, whose reference it counted already.</summary>
    internal void Tag(uint handle)
    {
        prefabHandle = handle;
        m_counted = true;
    }

    protected override void OnDestroyed()
    {
        if (m_counted && ResourceRunner.Instance is { IsAlive: true } runner)
        {
            runner.InstanceDestroyed(prefabHandle);
        }

        m_counted = false;
    }
}
