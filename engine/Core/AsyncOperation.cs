namespace Engine.Core;

/// <summary>
/// Work that is finished on the main thread and then raises <see cref="Completed"/> with itself. A handler's
/// exception is logged: the operation stays done and the caller that finished it goes on.
/// </summary>
public abstract class AsyncOperation<TOperation> : IAsyncOperation
    where TOperation : AsyncOperation<TOperation>
{
    private protected AsyncOperation()
    {
    }

    public bool IsDone { get; private set; }

    public float Progress { get; internal set; }

    /// <summary>Raised on the main thread when the operation is done.</summary>
    public event Action<TOperation>? Completed;

    private protected void Finish()
    {
        Progress = 1f;
        IsDone = true;
        try
        {
            Completed?.Invoke((TOperation)this);
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }
    }
}
