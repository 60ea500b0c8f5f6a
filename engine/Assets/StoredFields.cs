using System.Reflection;

namespace Engine.Assets;

/// <summary>
/// The stored members of one type, base classes included: public instance fields and fields marked
/// <see cref="StoredFieldAttribute"/>; for the engine's own types, which keep their state in properties, also their
/// public read-write properties, except an instance-making alias X of a "SharedX" property (materials, meshes).
/// </summary>
public sealed class StoredFields
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly Dictionary<string, StoredField> m_byName;

    internal StoredFields(Type type)
    {
        Type = type;
        var fields = new List<StoredField>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(Declared))
            {
                if (!field.IsInitOnly && !field.IsLiteral && (field.IsPublic || field.IsDefined(typeof(StoredFieldAttribute))))
                {
                    fields.Add(new StoredField(field));
                }
            }

            if (t.Assembly == typeof(StoredFields).Assembly)
            {
                foreach (var property in t.GetProperties(Declared))
                {
                    if (property.GetMethod?.IsPublic == true && property.SetMethod?.IsPublic == true
                        && property.GetIndexParameters().Length == 0 && type.GetProperty("Shared" + property.Name) == null)
                    {
                        fields.Add(new StoredField(property));
                    }
                }
            }
        }

        All = fields;
        m_byName = [];
        foreach (var field in fields)
        {
            m_byName.TryAdd(field.Name, field);
        }
    }

    public Type Type { get; }

    public IReadOnlyList<StoredField> All { get; }

    public StoredField? Find(string name) => m_byName.GetValueOrDefault(name);
}
