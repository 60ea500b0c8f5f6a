namespace Engine.Assets;

/// <summary>How engine types appear in stored values: which are tuples of numbers and which live in object trees.</summary>
internal static class StoredEngineTypes
{
    public static Dictionary<Type, Func<float[], object>> CreateNumberTuples() => [];

    public static bool IsTreeReference(Type type) => false;
}
