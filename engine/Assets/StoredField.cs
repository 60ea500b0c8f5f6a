using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Assets;

/// <summary>One stored field or property of a type, with a getter and setter compiled once instead of reflection per use.</summary>
public sealed class StoredField
{
    private readonly Func<object, object?> m_get;
    private readonly Action<object, object?> m_set;

    internal StoredField(FieldInfo field)
        : this(field.Name, field.FieldType, field.DeclaringType!, t => Expression.Field(t, field), field.SetValue)
    {
    }

    internal StoredField(PropertyInfo property)
        : this(property.Name, property.PropertyType, property.DeclaringType!, t => Expression.Property(t, property), property.SetValue)
    {
    }

    private StoredField(string name, Type type, Type declaring, Func<Expression, MemberExpression> member, Action<object, object?> reflectionSet)
    {
        Name = name;
        FieldType = type;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var access = member(Expression.Convert(target, declaring));
        m_get = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
        // A compiled assignment into a struct would change a copy of the box; reflection writes into the box itself.
        m_set = declaring.IsValueType
            ? reflectionSet
            : Expression.Lambda<Action<object, object?>>(Expression.Assign(access, Expression.Convert(value, type)), target, value).Compile();
    }

    public string Name { get; }

    public Type FieldType { get; }

    public object? Get(object target) => m_get(target);

    public void Set(object target, object? value) => m_set(target, value);
}
