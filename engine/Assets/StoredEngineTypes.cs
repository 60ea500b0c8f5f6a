using Engine.Core;
using Engine.Math;

namespace Engine.Assets;

/// <summary>How engine types appear in stored values: which are tuples of numbers and which live in object trees.</summary>
internal static class StoredEngineTypes
{
    public static Dictionary<Type, Func<float[], object>> CreateNumberTuples() => new()
    {
        [typeof(Vector2)] = n => new Vector2(At(n, 0, 2), At(n, 1, 2)),
        [typeof(Vector3)] = n => new Vector3(At(n, 0, 3), At(n, 1, 3), At(n, 2, 3)),
        [typeof(Vector4)] = n => new Vector4(At(n, 0, 4), At(n, 1, 4), At(n, 2, 4), At(n, 3, 4)),
        [typeof(Quaternion)] = n => new Quaternion(At(n, 0, 4), At(n, 1, 4), At(n, 2, 4), At(n, 3, 4)),
        [typeof(Rect)] = n => new Rect(At(n, 0, 4), At(n, 1, 4), At(n, 2, 4), At(n, 3, 4)),
        // A colour may leave out its alpha, which is then opaque.
        [typeof(Color)] = n => n.Length == 3 ? new Color(n[0], n[1], n[2]) : new Color(At(n, 0, 4), At(n, 1, 4), At(n, 2, 4), At(n, 3, 4)),
    };

    public static bool IsTreeReference(Type type) => typeof(SceneObject) == type || typeof(Component).IsAssignableFrom(type);

    private static float At(float[] numbers, int index, int count) =>
        numbers.Length == count ? numbers[index] : throw new StoredValueException($"expected {count} numbers, found {numbers.Length}");
}
