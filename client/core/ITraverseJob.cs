/// <summary>Work that a parallel traversal hands to its worker threads, one share of it to each.</summary>
public interface ITraverseJob
{
    /// <summary>The flow the work runs in on a worker: that of the code that started the traversal.</summary>
    ExecutionContext? Context { get; }

    /// <summary>Runs one share on the calling worker; an error of the work is its own to log, none leaves this.</summary>
    void Run(int share);

    /// <summary>
    /// Told once per share after <see cref="Run"/>, once the worker is parked again: the last share to end finishes
    /// the job with every worker back in the pool, ready for the next.
    /// </summary>
    void Ended();
}
