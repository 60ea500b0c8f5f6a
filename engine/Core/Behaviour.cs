using System.Collections;

namespace Engine.Core;

/// <summary>
/// A component with life events. Order: <see cref="Awake"/> once, when the component is on an active object
/// (when added, or when the object first becomes active, even if the component is disabled); <see cref="OnEnable"/>
/// each time it becomes enabled and active; <see cref="Start"/> once, before its first per-frame event and never
/// inside another component's pass (components added during a pass start at the next start point of the frame
/// loop); then <see cref="FixedUpdate"/>, <see cref="Update"/>, <see cref="LateUpdate"/> each frame;
/// <see cref="OnDisable"/> when disabled, deactivated or destroyed; <see cref="OnDestroy"/> last, only when Awake ran.
/// </summary>
public abstract class Behaviour : Component
{
    internal readonly int[] Slots = [-1, -1, -1];
    private bool[] m_overrides = [];
    private bool m_enabled = true;
    private bool m_awoken;
    private bool m_running;
    private bool m_started;
    private bool m_startQueued;
    private List<Routine>? m_routines;

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
            {
                return;
            }

            m_enabled = value;
            if (State != ObjectState.Destroyed && IsBound)
            {
                SyncState();
            }
        }
    }

    /// <summary>True between OnEnable and OnDisable: enabled, on an active object, not destroyed.</summary>
    public bool IsActiveAndEnabled => m_running;

    internal bool IsAwoken => m_awoken;

    private bool IsBound => m_overrides.Length > 0;

    /// <summary>
    /// Starts a routine and runs it up to its first yield. Yield null (next frame), <see cref="WaitForSeconds"/>,
    /// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, another <see cref="IEnumerator"/>
    /// (run nested, then this one goes on), a <see cref="Routine"/> or any <see cref="IAsyncOperation"/> (wait until done).
    /// The routine stops when this behaviour is disabled or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => StartRoutine(routine, null);

    /// <summary>
    /// Starts a routine as <see cref="StartRoutine(IEnumerator)"/> does; <paramref name="ended"/> is called once when
    /// it ends, however it ends (run out, stopped, failed, or refused at the start), after its finally blocks ran.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, Action? ended)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Routine(this, routine, ended);
        if (!m_enabled || State >= ObjectState.Destroying || !SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine could not start: {this} is disabled, inactive or destroyed");
            handle.Stop();
            return handle;
        }

        (m_routines ??= []).Add(handle);
        Context.Routines.Add(handle);
        handle.Advance();
        return handle;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (m_routines is null)
        {
            return;
        }

        // Stopping runs finally blocks, which may start or stop routines; work on what was running now.
        var running = m_routines.ToArray();
        m_routines.Clear();
        foreach (var routine in running)
        {
            routine.Stop();
        }
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallPause(bool paused) => Guard(() => OnApplicationPause(paused));

    internal void CallFocus(bool focused) => Guard(() => OnApplicationFocus(focused));

    internal void CallQuit() => Guard(OnApplicationQuit);

    internal void RoutineEnded(Routine routine) => m_routines?.Remove(routine);

    internal void BindEvents() => m_overrides = LifeEventTable.Of(GetType());

    internal override void SyncState()
    {
        var obj = SceneObject;
        if (State == ObjectState.Destroyed || obj.Scene.IsLoading)
        {
            return;
        }

        var active = State < ObjectState.Destroying && obj.State < ObjectState.Destroying && obj.ActiveInHierarchy;
        if (active && !m_awoken)
        {
            m_awoken = true;
            Guard(Awake);
            SyncState();
            return;
        }

        var shouldRun = active && m_enabled;
        if (shouldRun && !m_running)
        {
            m_running = true;
            Guard(OnEnable);
            if (!m_running)
            {
                return;
            }

            if (m_started)
            {
                JoinLists();
            }
            else if (!m_startQueued)
            {
                m_startQueued = true;
                Context.PendingStarts.Add(this);
            }
        }
        else if (!shouldRun && m_running)
        {
            m_running = false;
            LeaveLists();
            StopAllRoutines();
            Guard(OnDisable);
        }
        else if (!shouldRun && m_routines is { Count: > 0 })
        {
            // A routine started in Awake outlives nothing: the behaviour never got to run.
            StopAllRoutines();
        }
    }

    /// <summary>Called by the frame loop at a start point; skips a behaviour that was disabled meanwhile.</summary>
    internal void RunStart()
    {
        m_startQueued = false;
        if (!m_running || m_started)
        {
            return;
        }

        m_started = true;
        Guard(Start);
        if (m_running)
        {
            JoinLists();
        }
    }

    internal override void EndLife()
    {
        SyncState();
        if (m_awoken)
        {
            Guard(OnDestroy);
        }

        StopAllRoutines();
    }

    private void JoinLists()
    {
        var context = Context;
        if (m_overrides[(int)LifeEvent.Update])
        {
            context.Updates.Add(this);
        }

        if (m_overrides[(int)LifeEvent.LateUpdate])
        {
            context.LateUpdates.Add(this);
        }

        if (m_overrides[(int)LifeEvent.FixedUpdate])
        {
            context.FixedUpdates.Add(this);
        }
    }

    private void LeaveLists()
    {
        var context = Context;
        context.Updates.Remove(this);
        context.LateUpdates.Remove(this);
        context.FixedUpdates.Remove(this);
    }

    private static void Guard(Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }
    }
}
