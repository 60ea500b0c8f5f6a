namespace Engine.Core;

/// <summary>
/// Owns one engine and runs its frame loop. One <see cref="Step"/> is one frame, in this order: platform events and
/// scene operations → fixed steps → Update → tweens → routines → LateUpdate → rendering → end-of-frame routines → scene loads
/// asked for during the frame → deferred destroys → main-thread queue → present. Pending Start calls run before the
/// fixed steps and before Update. Creating a host enters its engine on the calling flow; disposing it quits the
/// engine if it still runs, disposes its services and leaves it.
/// </summary>
public abstract class GameHost : IDisposable
{
    private readonly EngineContext? m_previous;
    private bool m_disposed;

    protected GameHost(FolderSet folders, IClock clock)
    {
        m_previous = EngineContext.Flowing;
        Context = new EngineContext(folders, clock);
        EngineContext.Enter(Context);
    }

    public EngineContext Context { get; }

    /// <summary>False once the engine has quit.</summary>
    public bool IsRunning => !Context.App.HasQuit;

    /// <summary>Runs one frame. Does nothing after the engine has quit; refused (logged) from inside a frame.</summary>
    public void Step()
    {
        var context = Context;
        if (context.App.HasQuit)
        {
            return;
        }

        if (context.InFrame)
        {
            Log.Error("GameHost.Step was called from inside a frame; frames do not nest");
            return;
        }

        if (EngineContext.Flowing != context)
        {
            EngineContext.Enter(context);
        }

        var time = context.Timing;
        context.InFrame = true;
        try
        {
            RunFrame(context, time);
        }
        catch (Exception exception)
        {
            // Life events, routines and queued work catch their own faults; this catches one in a host's own stage
            // (events, rendering, presenting). It costs the rest of this frame, never the loop.
            Log.Exception(exception);
        }
        finally
        {
            time.InFixedStep = false;
            context.InEndOfFrame = false;
            context.InFrame = false;
        }

        if (context.App.QuitRequested)
        {
            Shutdown();
        }
    }

    /// <summary>Runs frames until the engine quits, or until <paramref name="maxFrames"/> frames (when not negative); returns the frames run.</summary>
    public int Run(int maxFrames = -1)
    {
        var frames = 0;
        while (IsRunning && (maxFrames < 0 || frames < maxFrames))
        {
            var started = Context.Timing.Clock.Seconds;
            Step();
            frames++;
            if (IsRunning)
            {
                WaitForNextFrame(started);
            }
        }

        return frames;
    }

    /// <summary>Raises OnApplicationPause on every awake behaviour when the state changes.</summary>
    public void SetPaused(bool paused)
    {
        if (Context.App.IsPaused == paused)
        {
            return;
        }

        Context.App.IsPaused = paused;
        foreach (var behaviour in Context.AwakeBehaviours())
        {
            behaviour.CallPause(paused);
        }
    }

    /// <summary>Raises OnApplicationFocus on every awake behaviour when the state changes.</summary>
    public void SetFocused(bool focused)
    {
        if (Context.App.IsFocused == focused)
        {
            return;
        }

        Context.App.IsFocused = focused;
        foreach (var behaviour in Context.AwakeBehaviours())
        {
            behaviour.CallFocus(focused);
        }
    }

    /// <summary>
    /// Makes this host's engine the one that code outside any flow sees (callbacks on native threads). The
    /// application's host calls it; tests do not.
    /// </summary>
    public void MakeProcessDefault() => Context.MakeProcessDefault();

    /// <summary>
    /// Quits now if the engine still runs: OnApplicationQuit on every awake behaviour, then every object destroyed
    /// (disable and destroy handlers), then stored settings saved.
    /// </summary>
    public void Shutdown()
    {
        var context = Context;
        if (context.App.HasQuit)
        {
            return;
        }

        context.App.RequestQuit();
        foreach (var behaviour in context.AwakeBehaviours())
        {
            behaviour.CallQuit();
        }

        foreach (var scene in context.Scenes.AllScenes().ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                if (root.State < ObjectState.Destroying)
                {
                    root.DestroyNow();
                }
            }
        }

        foreach (var hook in context.OnShutdown.ToArray())
        {
            try
            {
                hook();
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
            }
        }

        if (context.HasSettings && context.Settings.IsDirty)
        {
            context.Settings.Save();
        }

        context.App.HasQuit = true;
    }

    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }

        m_disposed = true;

        // Whichever flow disposes the host, the teardown runs in its engine, so quit handlers, services and the
        // host's own resources find their own state.
        var flowing = EngineContext.Flowing;
        EngineContext.Enter(Context);
        try
        {
            Shutdown();
            Context.Dispose();
            Dispose(true);
        }
        finally
        {
            EngineContext.Enter(flowing == Context ? m_previous : flowing);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Writes the last frame as PNG; false (logged) when the host draws nothing or writing fails.</summary>
    public virtual bool WriteScreenshot(string path)
    {
        Log.Error($"Screenshot {path}: this run has no graphics");
        return false;
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>Platform events (window, input); the first thing in a frame.</summary>
    protected virtual void PollEvents()
    {
    }

    /// <summary>Cameras and their passes, after LateUpdate.</summary>
    protected virtual void RenderFrame()
    {
    }

    /// <summary>Shows the finished frame; the last thing in a frame.</summary>
    protected virtual void Present()
    {
    }

    /// <summary>Paces <see cref="Run"/>: sleeps until the next frame is due at <see cref="Application.TargetFrameRate"/> (60 when unset).</summary>
    protected virtual void WaitForNextFrame(double frameStartedSeconds)
    {
        var due = frameStartedSeconds + FrameInterval();
        var wait = due - Context.Timing.Clock.Seconds;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    protected double FrameInterval()
    {
        var rate = Context.App.TargetFrameRate;
        return 1.0 / (rate > 0 ? rate : 60);
    }

    private void RunFrame(EngineContext context, TimeState time)
    {
        time.BeginFrame();
        PollEvents();
        context.Scenes.AdvanceOperations();

        context.RunPendingStarts();
        while (time.NextFixedStep())
        {
            time.InFixedStep = true;
            context.FixedUpdates.Run();
            time.InFixedStep = false;
        }

        context.RunPendingStarts();
        context.Updates.Run();
        context.RunAfterUpdate();
        context.Routines.Resume(time, endOfFrame: false);
        context.LateUpdates.Run();
        foreach (var hook in context.AfterLateUpdate.ToArray())
        {
            try
            {
                hook();
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
            }
        }

        RenderFrame();

        context.InEndOfFrame = true;
        context.Routines.Resume(time, endOfFrame: true);
        context.InEndOfFrame = false;

        context.Scenes.ApplyDeferredLoads();
        context.RunPendingDestroys();
        context.Queue.Drain();
        Present();
    }
}
