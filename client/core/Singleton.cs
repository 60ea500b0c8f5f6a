using Engine.Core;

namespace Base;

/// <summary>
/// A service of the engine, created on first use of <see cref="Instance"/> and kept as long as the engine, across
/// relaunches; the client runs one engine, so one per process. Creation is safe against a first use from two
/// threads at once.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    public static T Instance => EngineContext.Current.GetOrAdd(static () => new T());
}
