using Base;
using Engine.Core;
using Engine.Lua;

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

    // Dense copies of the three per-frame lists, in list order, for the passes to walk; rebuilt at the start
    // of a pass when a list changed. Lists never change during a pass, so a copy holds for a whole pass.
    private LuaBehaviour[] m_updateCalls = [];
    private LuaBehaviour[] m_lateUpdateCalls = [];
    private LuaBehaviour[] m_fixedUpdateCalls = [];
    private int m_updateCallCount;
    private int m_lateUpdateCallCount;
    private int m_fixedUpdateCallCount;
    private int m_listVersion;
    private int m_updateCallsVersion = -1;
    private int m_lateUpdateCallsVersion = -1;
    private int m_fixedUpdateCallsVersion = -1;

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

    public void OnOrrelUpdate()
    {
        var count = Dense(m_updateList, ref m_updateCalls, ref m_updateCallsVersion, ref m_updateCallCount);
        RunPass(IterationState.Update, m_updateCalls, count);
    }

    public void OnOrrelLateUpdate()
    {
        var count = Dense(m_lateUpdateList, ref m_lateUpdateCalls, ref m_lateUpdateCallsVersion, ref m_lateUpdateCallCount);
        RunPass(IterationState.LateUpdate, m_lateUpdateCalls, count);
    }

    public void OnOrrelFixedUpdate()
    {
        var count = Dense(m_fixedUpdateList, ref m_fixedUpdateCalls, ref m_fixedUpdateCallsVersion, ref m_fixedUpdateCallCount);
        RunPass(IterationState.FixedUpdate, m_fixedUpdateCalls, count);
    }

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

    /// <summary>
    /// Components on the plain path are called straight from the dense copy under one shared error handler,
    /// each call still protected on its own; a component with its own per-frame step, or any once the Lua
    /// state went away during the pass, goes through that step.
    /// </summary>
    private void RunPass(IterationState state, LuaBehaviour[] calls, int count)
    {
        m_iterationState = state;
        var run = default(LuaCallRun);
        LuaEnv? runEnv = null;
        var runUsed = false;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var behaviour = calls[i];
                var function = behaviour.PlainFrameCalls ? behaviour.FrameFunction(state) : null;
                if (function != null && !runUsed)
                {
                    runUsed = true;
                    runEnv = function.Env;
                    run = runEnv.BeginRun();
                }

                if (function == null || function.Env != runEnv || !run.IsOpen)
                {
                    CallFrameStep(state, behaviour);
                    continue;
                }

                if (!behaviour.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    run.Call(function, behaviour.luaObj!);
                }
                catch (LuaException ex)
                {
                    Debugger.LogException(ex);
                }

                if (!run.IsOpen)
                {
                    // A call asked for the state to go: let it go now, as a single call would.
                    run.Dispose();
                    runEnv = null;
                }
            }
        }
        finally
        {
            if (runEnv != null)
            {
                run.Dispose();
            }

            m_iterationState = IterationState.None;
            ApplySignings();
            ApplyRegistrations();
            ApplyUnregistrations();
        }
    }

    private static void CallFrameStep(IterationState state, LuaBehaviour behaviour)
    {
        if (!behaviour.IsAlive || !behaviour.Enabled)
        {
            return;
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

    private int Dense(LinkedList<ILuaWrapper> list, ref LuaBehaviour[] calls, ref int version, ref int count)
    {
        if (version == m_listVersion)
        {
            return count;
        }

        if (calls.Length < list.Count)
        {
            calls = new LuaBehaviour[Math.Max(list.Count, calls.Length * 2)];
        }

        var index = 0;
        for (var node = list.First; node != null; node = node.Next)
        {
            calls[index++] = (LuaBehaviour)node.Value;
        }

        Array.Clear(calls, index, count > index ? count - index : 0);
        count = index;
        version = m_listVersion;
        return count;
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

    private void AppendIfLoose(LinkedList<ILuaWrapper> list, LinkedListNode<ILuaWrapper>? node)
    {
        if (node != null && node.List == null)
        {
            list.AddLast(node);
            m_listVersion++;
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
        m_listVersion++;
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
