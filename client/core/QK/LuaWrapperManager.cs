using Base;
using Engine.Core;

namespace QK.LuaHost;

/// <summary>
/// The registry of Lua-backed objects and the per-frame dispatch of Lua-scripted components. A pass
/// calls the components of its list in the order they signed in; registrations, signings and
/// departures during a pass are queued and applied when it ends, so no pass sees its list change.
/// Main thread only: the iteration state stands in for a lock.
/// </summary>
public sealed class LuaWrapperManager : QK.Core.Singleton<LuaWrapperManager>
{
    public enum IterationState
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 3,
        OnApplicationQuit = 4,
    }

    private readonly ObjectPool<LinkedListNode<ILuaWrapper>> m_linkedListNodePool =
        new(() => new LinkedListNode<ILuaWrapper>(null!), defaultCapacity: 10, maxSize: 10000);

    private readonly LinkedList<ILuaWrapper> m_wrapperList = new();
    private readonly LinkedList<ILuaWrapper> m_behaviourList = new();
    private readonly LinkedList<ILuaWrapper> m_updateList = new();
    private readonly LinkedList<ILuaWrapper> m_lateUpdateList = new();
    private readonly LinkedList<ILuaWrapper> m_fixedUpdateList = new();
    private readonly LinkedList<ILuaWrapper> m_waitingRegisters = new();
    private readonly LinkedList<ILuaWrapper> m_waitingUnregisters = new();
    private readonly LinkedList<ILuaWrapper> m_waitingSigners = new();
    private IterationState m_iterationState;

    public IterationState iterationState => m_iterationState;

    public void Register(ILuaWrapper? wrapper)
    {
        if (wrapper == null)
        {
            return;
        }

        var node = TakeNode(wrapper);
        wrapper.node = node;
        m_wrapperList.AddLast(node);
    }

    public void Unregister(ILuaWrapper? wrapper)
    {
        var node = wrapper?.node;
        if (node == null || node.List != m_wrapperList)
        {
            return;
        }

        m_wrapperList.Remove(node);
        wrapper!.node = null;
        GiveBack(node);
    }

    public void RegisterBehaviour(LuaBehaviour? behaviour)
    {
        if (behaviour == null || !behaviour.IsAlive)
        {
            return;
        }

        var node = TakeNode(behaviour);
        var queued = m_iterationState != IterationState.None;
        (queued ? m_waitingRegisters : m_behaviourList).AddLast(node);
        behaviour.SetContract(node, queued);
    }

    public void SignBehaviour(LuaBehaviour? behaviour, bool update, bool lateUpdate, bool fixedUpdate)
    {
        if (behaviour == null || !behaviour.IsAlive)
        {
            return;
        }

        var updateNode = update ? TakeNode(behaviour) : null;
        var lateNode = lateUpdate ? TakeNode(behaviour) : null;
        var fixedNode = fixedUpdate ? TakeNode(behaviour) : null;
        try
        {
            behaviour.SetContract(updateNode, lateNode, fixedNode);
        }
        catch (InvalidOperationException)
        {
            GiveBack(updateNode);
            GiveBack(lateNode);
            GiveBack(fixedNode);
            throw;
        }

        if (m_iterationState != IterationState.None)
        {
            m_waitingSigners.AddLast(TakeNode(behaviour));
            return;
        }

        AppendSigned(behaviour);
    }

    public void UnregisterBehaviour(LuaBehaviour? behaviour)
    {
        if (behaviour == null || !behaviour.IsAlive)
        {
            return;
        }

        if (behaviour.isWaitingRegister)
        {
            var (main, updateNode, lateNode, fixedNode) = behaviour.GetContract();
            if (main != null)
            {
                m_waitingRegisters.Remove(main);
                GiveBack(main);
            }

            if (updateNode != null || lateNode != null || fixedNode != null)
            {
                Engine.Core.Log.Error("Invalid status: LuaBehaviour " + behaviour.luaClassName + " is waiting but signed");
            }

            behaviour.SetContract(null, false);
            return;
        }

        if (m_iterationState != IterationState.None)
        {
            m_waitingUnregisters.AddLast(TakeNode(behaviour));
            return;
        }

        UnregisterNow(behaviour);
    }

    public void OnOrrelUpdate() => RunPass(IterationState.Update, m_updateList);

    public void OnOrrelLateUpdate() => RunPass(IterationState.LateUpdate, m_lateUpdateList);

    public void OnOrrelFixedUpdate() => RunPass(IterationState.FixedUpdate, m_fixedUpdateList);

    public void OnOrrelApplicationQuit()
    {
        m_iterationState = IterationState.OnApplicationQuit;
        try
        {
            for (var node = m_behaviourList.First; node != null; node = node.Next)
            {
                var behaviour = (LuaBehaviour)node.Value;
                try
                {
                    behaviour.OnOrrelApplicationQuit();
                }
                catch (Exception ex)
                {
                    Debugger.LogException(ex);
                }
            }
        }
        finally
        {
            // Signings queued now wait for the end of the next per-frame pass.
            m_iterationState = IterationState.None;
            ApplyRegistrations();
            ApplyUnregistrations();
        }
    }

    /// <summary>Disposes every wrapper, then every component in registration order.</summary>
    public void OnLuaDispose()
    {
        foreach (var wrapper in m_wrapperList.ToArray())
        {
            DisposeGuarded(wrapper);
        }

        foreach (var behaviour in m_behaviourList.ToArray())
        {
            DisposeGuarded(behaviour);
        }
    }

    public void Reimport()
    {
        for (var node = m_behaviourList.First; node != null; node = node.Next)
        {
            ((LuaBehaviour)node.Value).Reimport();
        }
    }

    private void RunPass(IterationState state, LinkedList<ILuaWrapper> list)
    {
        m_iterationState = state;
        try
        {
            for (var node = list.First; node != null; node = node.Next)
            {
                var behaviour = (LuaBehaviour)node.Value;
                if (!behaviour.IsAlive || !behaviour.Enabled)
                {
                    continue;
                }

                try
                {
                    switch (state)
                    {
                        case IterationState.Update:
                            behaviour.OnOrrelUpdate();
                            break;
                        case IterationState.LateUpdate:
                            behaviour.OnOrrelLateUpdate();
                            break;
                        default:
                            behaviour.OnOrrelFixedUpdate();
                            break;
                    }
                }
                catch (Exception ex)
                {
                    // One failing component must not cost the others their frame, nor leave the
                    // registry stuck inside this pass.
                    Debugger.LogException(ex);
                }
            }
        }
        finally
        {
            m_iterationState = IterationState.None;
            ApplySignings();
            ApplyRegistrations();
            ApplyUnregistrations();
        }
    }

    private void ApplySignings()
    {
        while (m_waitingSigners.First is { } node)
        {
            m_waitingSigners.RemoveFirst();
            var behaviour = (LuaBehaviour)node.Value;
            GiveBack(node);
            AppendSigned(behaviour);
        }
    }

    private void ApplyRegistrations()
    {
        while (m_waitingRegisters.First is { } node)
        {
            m_waitingRegisters.RemoveFirst();
            ((LuaBehaviour)node.Value).SetContract(node, false);
            m_behaviourList.AddLast(node);
        }
    }

    private void ApplyUnregistrations()
    {
        while (m_waitingUnregisters.First is { } node)
        {
            m_waitingUnregisters.RemoveFirst();
            UnregisterNow((LuaBehaviour)node.Value);
            GiveBack(node);
        }
    }

    private void AppendSigned(LuaBehaviour behaviour)
    {
        var (_, updateNode, lateNode, fixedNode) = behaviour.GetContract();
        AppendIfLoose(m_updateList, updateNode);
        AppendIfLoose(m_lateUpdateList, lateNode);
        AppendIfLoose(m_fixedUpdateList, fixedNode);
    }

    private static void AppendIfLoose(LinkedList<ILuaWrapper> list, LinkedListNode<ILuaWrapper>? node)
    {
        if (node != null && node.List == null)
        {
            list.AddLast(node);
        }
    }

    private void UnregisterNow(LuaBehaviour behaviour)
    {
        var (main, updateNode, lateNode, fixedNode) = behaviour.GetContract();
        Detach(main);
        Detach(updateNode);
        Detach(lateNode);
        Detach(fixedNode);
        behaviour.SetContract(null, false);
    }

    private void Detach(LinkedListNode<ILuaWrapper>? node)
    {
        if (node == null)
        {
            return;
        }

        node.List?.Remove(node);
        GiveBack(node);
    }

    private LinkedListNode<ILuaWrapper> TakeNode(ILuaWrapper item)
    {
        var node = m_linkedListNodePool.Get();
        node.Value = item;
        return node;
    }

    private void GiveBack(LinkedListNode<ILuaWrapper>? node)
    {
        if (node == null)
        {
            return;
        }

        node.Value = null!;
        m_linkedListNodePool.Release(node);
    }

    private static void DisposeGuarded(ILuaWrapper wrapper)
    {
        try
        {
            wrapper.OnLuaDispose();
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
    }
}
