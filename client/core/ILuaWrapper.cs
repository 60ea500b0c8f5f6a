/// <summary>
/// A native object whose behaviour lives in Lua: it is kept by the registry so it can be released
/// when the Lua state goes away.
/// </summary>
public interface ILuaWrapper
{
    /// <summary>The registry's list node holding this object; null when not registered.</summary>
    LinkedListNode<ILuaWrapper>? node { get; set; }

    /// <summary>Releases everything that depends on the Lua state.</summary>
    void OnLuaDispose();
}
