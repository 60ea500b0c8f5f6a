namespace Engine.Assets;

/// <summary>
/// For components and data assets whose stored fields need work around storing: <see cref="OnBeforeStore"/> runs
/// on the source before its fields are copied out (instantiation), <see cref="OnAfterLoad"/> after all fields of
/// an object were set (loading a file, or the copy of an instantiation).
/// </summary>
public interface IStoredObjectHooks
{
    void OnBeforeStore();

    void OnAfterLoad();
}
