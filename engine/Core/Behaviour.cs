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
    private bool[] _overrides = [];
    private bool _enabled = true;
    private bool _awoken;
    private bool _running;
    private bool _started;
    private bool _startQueued;
    private List<Routine>? _routines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (State != ObjectState.Destroyed && IsBound)
            {
                SyncState();
            }
        }
    }

    /// <summary>True between OnEnable and OnDisable: enabled, on an active object, not destroyed.</summary>
    public bool IsActiveAndEnabled => _running;

    internal bool IsAwoken => _awoken;

    private bool IsBound => _overrides.Length > 0;

    /// <summary>
    /// Starts a routine and runs it up to its first yield. Yield null (next frame), <see cref="WaitForSeconds"/>,
    /// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, another <see cref="IEnumerator"/>
    /// (run nested, then this one goes on), a <see cref="Routine"/> or any <see cref="IAsyncOperation"/> (wait until done).
    /// The routine stops when this behaviour is disabled or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Routine(this, routine);
        if (!_enabled || State >= ObjectState.Destroying || !SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine could not start: {this} is disabled, inactive or destroyed");
            handle.Stop();
            return handle;
        }

        (_routines ??= []).Add(handle);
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
        if (_routines is null)
        {
            return;
        }

        // Stopping runs finally blocks, which may start or stop routines; work on what was running now.
        var running = _routines.ToArray();
        _routines.Clear();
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

    internal void RoutineEnded(Routine routine) => _routines?.Remove(routine);

    internal void BindEvents() => _overrides = LifeEventTable.Of(GetType());

    internal override void SyncState()
    {
        var obj = SceneObject;
        if (State == ObjectState.Destroyed || obj.Scene.IsLoading)
        {
            return;
        }

        var active = State < ObjectState.Destroying && obj.State < ObjectState.Destroying && obj.ActiveInHierarchy;
        if (active && !_awoken)
        {
            _awoken = true;
            Guard(Awake);
            SyncState();
            return;
        }

        var shouldRun = active && _enabled;
        if (shouldRun && !_running)
        {
            _running = true;
            Guard(OnEnable);
            if (!_running)
            {
                return;
            }

            if (_started)
            {
                JoinLists();
            }
            else if (!_startQueued)
            {
                _startQueued = true;
                Context.PendingStarts.Add(this);
            }
        }
        else if (!shouldRun && _running)
        {
            _running = false;
            LeaveLists();
            StopAllRoutines();
            Guard(OnDisable);
        }
        else if (!shouldRun && _routines is { Count: > 0 })
        {
            // A routine started in Awake outlives nothing: the behaviour never got to run.
            StopAllRoutines();
        }
    }

    /// <summary>Called by the frame loop at a start point; skips a behaviour that was disabled meanwhile.</summary>
    internal void RunStart()
    {
        _startQueued = false;
        if (!_running || _started)
        {
            return;
        }

        _started = true;
        Guard(Start);
        if (_running)
        {
            JoinLists();
        }
    }

    internal override void RunDestroy()
    {
        SyncState();
        if (_awoken)
        {
            Guard(OnDestroy);
        }

        StopAllRoutines();
        State = ObjectState.Destroyed;
    }

    private void JoinLists()
    {
        var context = Context;
        if (_overrides[(int)LifeEvent.Update])
        {
            context.Updates.Add(this);
        }

        if (_overrides[(int)LifeEvent.LateUpdate])
        {
            context.LateUpdates.Add(this);
        }

        if (_overrides[(int)LifeEvent.FixedUpdate])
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
