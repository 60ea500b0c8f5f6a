namespace QK.Core;

/// <summary>
/// The base library's plain singleton: one object per engine, created on first use of
/// <see cref="Base.Singleton{T}.Instance"/> and kept as long as the engine, across relaunches. It
/// behaves exactly like the client's own, whose thread-safe creation it shares.
/// </summary>
public abstract class Singleton<T> : Base.Singleton<T> where T : class, new()
{
}
