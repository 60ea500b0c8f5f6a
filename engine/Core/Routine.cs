using System.Collections;

namespace Engine.Core;

/// <summary>
/// A running cooperative routine. It holds a stack of enumerators: yielding an enumerator runs it nested and the
/// outer one goes on, in the same step, when it ends. Stopping disposes every enumerator on the stack, innermost
/// first, so their finally blocks run. An exception escaping the routine is logged and ends it.
/// </summary>
/// <remarks>
/// Most routines never nest, and many are started for one short load each, so the innermost enumerator is kept
/// apart and only the ones it interrupted go on a stack, made when a routine first nests.
/// </remarks>
public sealed class Routine : IAsyncOperation
{
    private IEnumerator? m_top;
    private Stack<IEnumerator>? m_outer;
    private WaitKind m_wait;
    private double m_waitStart;
    private float m_waitSeconds;
    private int m_frame;
    private IAsyncOperation? m_operation;
    private bool m_advancing;
    private bool m_stopRequested;
    private readonly Action? m_ended;

    internal Routine(Behaviour owner, IEnumerator body, Action? ended)
    {
        Owner = owner;
        m_top = body;
        m_ended = ended;
    }

    private enum WaitKind
    {
        NextFrame,
        ScaledSeconds,
        RealSeconds,
        EndOfFrame,
        Operation,
    }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    internal Behaviour Owner { get; }

    internal bool IsDue(TimeState time, bool endOfFrame)
    {
        if (endOfFrame)
        {
            return m_wait == WaitKind.EndOfFrame && time.FrameCount >= m_frame;
        }

        return m_wait switch
        {
            WaitKind.NextFrame => time.FrameCount >= m_frame,
            WaitKind.ScaledSeconds => Waited(time.ScaledTime),
            WaitKind.RealSeconds => Waited(time.RealtimeSinceStartup),
            WaitKind.Operation => m_operation!.IsDone,
            _ => false,
        };
    }

    internal void Stop()
    {
        if (IsDone)
        {
            return;
        }

        if (m_advancing)
        {
            m_stopRequested = true;
            return;
        }

        Finish();
    }

    /// <summary>Runs the routine until its next yield, or to its end.</summary>
    internal void Advance()
    {
        var context = Owner.Context;
        while (!IsDone)
        {
            var top = m_top!;
            bool moved;
            m_advancing = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
                m_advancing = false;
                Finish();
                return;
            }

            m_advancing = false;
            if (m_stopRequested)
            {
                Finish();
                return;
            }

            if (!moved)
            {
                m_top = m_outer is { Count: > 0 } ? m_outer.Pop() : null;
                Dispose(top);
                if (m_top == null)
                {
                    Finish();
                    return;
                }

                continue;
            }

            if (Wait(top.Current, context))
            {
                return;
            }
        }
    }

    /// <summary>Records what the routine waits for; false when it can go on at once.</summary>
    private bool Wait(object? yielded, EngineContext context)
    {
        var time = context.Timing;
        m_operation = null;
        switch (yielded)
        {
            case WaitForSeconds seconds:
                m_wait = WaitKind.ScaledSeconds;
                m_waitStart = time.ScaledTime;
                m_waitSeconds = seconds.Seconds;
                return true;
            case WaitForSecondsRealtime seconds:
                m_wait = WaitKind.RealSeconds;
                m_waitStart = time.RealtimeSinceStartup;
                m_waitSeconds = seconds.Seconds;
                return true;
            case WaitForEndOfFrame:
                m_wait = WaitKind.EndOfFrame;
                m_frame = context.InEndOfFrame ? time.FrameCount + 1 : time.FrameCount;
                return true;
            case IEnumerator nested:
                (m_outer ??= new Stack<IEnumerator>(2)).Push(m_top!);
                m_top = nested;
                return false;
            case IAsyncOperation operation:
                if (operation.IsDone)
                {
                    return false;
                }

                m_wait = WaitKind.Operation;
                m_operation = operation;
                return true;
            default:
                m_wait = WaitKind.NextFrame;
                m_frame = time.FrameCount + 1;
                return true;
        }
    }

    /// <summary>
    /// The time passed is compared in the float the wait was given in: 0.1f is a hair more than 0.1, so comparing
    /// in double would end a wait of whole frames one frame late.
    /// </summary>
    private bool Waited(double now) => (float)(now - m_waitStart) >= m_waitSeconds;

    private void Finish()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        m_operation = null;
        if (m_top is { } top)
        {
            m_top = null;
            Dispose(top);
        }

        while (m_outer is { Count: > 0 })
        {
            Dispose(m_outer.Pop());
        }

        Owner.RoutineEnded(this);
        if (m_ended == null)
        {
            return;
        }

        try
        {
            m_ended();
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }
    }

    private static void Dispose(IEnumerator enumerator)
    {
        try
        {
            (enumerator as IDisposable)?.Dispose();
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }
    }
}
