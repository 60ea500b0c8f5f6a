using System.Reflection;

namespace Engine.Assets;

/// <summary>The stored fields of one type: public instance fields and those marked <see cref="StoredFieldAttribute"/>, base classes included.</summary>
public sealed class StoredFields
{
    private readonly Dictionary<string, StoredField> m_byName;

    internal StoredFields(Type type)
    {
        Type = type;
        var fields = new List<StoredField>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly && !field.IsLiteral && (field.IsPublic || field.IsDefined(typeof(StoredFieldAttribute))))
                {
                    fields.Add(new StoredField(field));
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
