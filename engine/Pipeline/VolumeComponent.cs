using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Pipeline;

/// <summary>
/// A group of volume settings. Its parameters are its fields of a <see cref="VolumeParameter"/> type, in declaration
/// order, found once per component type.
/// </summary>
public abstract class VolumeComponent
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    private VolumeParameter[]? m_parameters;

    /// <summary>An inactive component takes no part in blending.</summary>
    public bool Active { get; set; } = true;

    public IReadOnlyList<VolumeParameter> Parameters => m_parameters ??= FindParameters();

    private VolumeParameter[] FindParameters()
    {
        var fields = s_fields.GetOrAdd(GetType(), static type => type
            .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => typeof(VolumeParameter).IsAssignableFrom(f.FieldType))
            .OrderBy(f => f.MetadataToken)
            .ToArray());
        return Array.ConvertAll(fields, f => (VolumeParameter)f.GetValue(this)!);
    }
}
