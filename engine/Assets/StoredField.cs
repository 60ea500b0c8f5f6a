using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Assets;

/// <summary>One stored field of a type, with a getter and setter compiled once instead of reflection per use.</summary>
public sealed class StoredField
{
    private readonly Func<object, object?> m_get;
    private readonly Action<object, object?> m_set;

    internal StoredField(FieldInfo field)
    {
        Name = field.Name;
        FieldType = field.FieldType;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var declaring = field.DeclaringType!;
        var access = Expression.Field(Expression.Convert(target, declaring), field);
        m_get = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
        if (declaring.IsValueType)
        {
            // A compiled assignment would change a copy of the boxed struct; reflection writes into the box itself.
            m_set = field.SetValue;
        }
        else
        {
            var assign = Expression.Assign(access, Expression.Convert(value, field.FieldType));
            m_set = Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
        }
    }

    public string Name { get; }

    public Type FieldType { get; }

    public object? Get(object target) => m_get(target);

    public void Set(object target, object? value) => m_set(target, value);
}
