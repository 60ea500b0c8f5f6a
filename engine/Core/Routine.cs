using System.Collections;

namespace Engine.Core;

/// <summary>
/// A running cooperative routine. It holds a stack of enumerators: yielding an enumerator runs it nested and the
/// outer one goes on, in the same step, when it ends. Stopping disposes every enumerator on the stack, innermost
/// first, so their finally blocks run. An exception escaping the routine is logged and ends it.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    private readonly Stack<IEnumerator> _stack = new(2);
    private WaitKind _wait;
    private double _waitStart;
    private float _waitSeconds;
    private int _frame;
    private IAsyncOperation? _operation;
    private bool _advancing;
    private bool _stopRequested;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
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
            return _wait == WaitKind.EndOfFrame && time.FrameCount >= _frame;
        }

        return _wait switch
        {
            WaitKind.NextFrame => time.FrameCount >= _frame,
            WaitKind.ScaledSeconds => Waited(time.ScaledTime),
            WaitKind.RealSeconds => Waited(time.RealtimeSinceStartup),
            WaitKind.Operation => _operation!.IsDone,
            _ => false,
        };
    }

    internal void Stop()
    {
        if (IsDone)
        {
            return;
        }

        if (_advancing)
        {
            _stopRequested = true;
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
            var top = _stack.Peek();
            bool moved;
            _advancing = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
                _advancing = false;
                Finish();
                return;
            }

            _advancing = false;
            if (_stopRequested)
            {
                Finish();
                return;
            }

            if (!moved)
            {
                Dispose(_stack.Pop());
                if (_stack.Count == 0)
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
        _operation = null;
        switch (yielded)
        {
            case WaitForSeconds seconds:
                _wait = WaitKind.ScaledSeconds;
                _waitStart = time.ScaledTime;
                _waitSeconds = seconds.Seconds;
                return true;
            case WaitForSecondsRealtime seconds:
                _wait = WaitKind.RealSeconds;
                _waitStart = time.RealtimeSinceStartup;
                _waitSeconds = seconds.Seconds;
                return true;
            case WaitForEndOfFrame:
                _wait = WaitKind.EndOfFrame;
                _frame = context.InEndOfFrame ? time.FrameCount + 1 : time.FrameCount;
                return true;
            case IEnumerator nested:
                _stack.Push(nested);
                return false;
            case IAsyncOperation operation:
                if (operation.IsDone)
                {
                    return false;
                }

                _wait = WaitKind.Operation;
                _operation = operation;
                return true;
            default:
                _wait = WaitKind.NextFrame;
                _frame = time.FrameCount + 1;
                return true;
        }
    }

    /// <summary>
    /// The time passed is compared in the float the wait was given in: 0.1f is a hair more than 0.1, so comparing
    /// in double would end a wait of whole frames one frame late.
    /// </summary>
    private bool Waited(double now) => (float)(now - _waitStart) >= _waitSeconds;

    private void Finish()
    {
        IsDone = true;
        _operation = null;
        while (_stack.Count > 0)
        {
            Dispose(_stack.Pop());
        }

        Owner.RoutineEnded(this);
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
