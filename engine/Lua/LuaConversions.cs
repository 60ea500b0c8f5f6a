using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// Expressions that read and push values of a known C# type, used to compile member accessors and
/// invokers once per member so that no call needs reflection or boxing for numbers.
/// </summary>
internal static class LuaConversions
{
    private static readonly MethodInfo s_toDouble = Marshal(nameof(LuaMarshal.ToDouble));
    private static readonly MethodInfo s_toSingle = Marshal(nameof(LuaMarshal.ToSingle));
    private static readonly MethodInfo s_toInt64 = Marshal(nameof(LuaMarshal.ToInt64));
    private static readonly MethodInfo s_toIntegral = Marshal(nameof(LuaMarshal.ToIntegral));
    private static readonly MethodInfo s_toUInt64 = Marshal(nameof(LuaMarshal.ToUInt64));
    private static readonly MethodInfo s_toBoolean = Marshal(nameof(LuaMarshal.ToBoolean));
    private static readonly MethodInfo s_toString = Marshal(nameof(LuaMarshal.ToStringArg));
    private static readonly MethodInfo s_toBytes = Marshal(nameof(LuaMarshal.ToBytes));
    private static readonly MethodInfo s_toEnum = Marshal(nameof(LuaMarshal.ToEnum));
    private static readonly MethodInfo s_toTable = Marshal(nameof(LuaMarshal.ToTable));
    private static readonly MethodInfo s_toFunction = Marshal(nameof(LuaMarshal.ToFunction));
    private static readonly MethodInfo s_toObject = Marshal(nameof(LuaMarshal.ToObject));
    private static readonly MethodInfo s_toObjectOf = Marshal(nameof(LuaMarshal.ToObjectOf));
    private static readonly MethodInfo s_pushNumber = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_pushnumber))!;
    private static readonly MethodInfo s_pushInteger = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_pushinteger))!;
    private static readonly MethodInfo s_pushBoolean = Marshal(nameof(LuaMarshal.PushBoolean));
    private static readonly MethodInfo s_pushString = Marshal(nameof(LuaMarshal.PushString));
    private static readonly MethodInfo s_pushBytes = Marshal(nameof(LuaMarshal.PushByteArray));
    private static readonly MethodInfo s_pushObject = Marshal(nameof(LuaMarshal.PushObject));
    private static readonly MethodInfo s_type = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_type))!;

    public static LuaArgKind Kind(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return Kind(underlying);
        }

        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal))
        {
            return LuaArgKind.Floating;
        }

        if (type.IsEnum)
        {
            return LuaArgKind.Enum;
        }

        if (type.IsPrimitive && type != typeof(bool) && type != typeof(char) && type != typeof(IntPtr) && type != typeof(UIntPtr))
        {
            return LuaArgKind.Integral;
        }

        if (type == typeof(bool))
        {
            return LuaArgKind.Boolean;
        }

        if (type == typeof(string))
        {
            return LuaArgKind.String;
        }

        if (type == typeof(byte[]))
        {
            return LuaArgKind.Bytes;
        }

        if (type == typeof(LuaTable))
        {
            return LuaArgKind.Table;
        }

        if (type == typeof(LuaFunction))
        {
            return LuaArgKind.Function;
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return LuaArgKind.Delegate;
        }

        if (LuaCollections.CanConvert(type))
        {
            return LuaArgKind.Collection;
        }

        if (type == typeof(object))
        {
            return LuaArgKind.Object;
        }

        return type.IsValueType ? LuaArgKind.Value : LuaArgKind.Reference;
    }

    public static Expression Read(Type type, Expression env, Expression l, Expression index)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            // nil (or nothing) is null; anything else is read as the underlying type, with its range checks.
            var absent = Expression.LessThanOrEqual(Expression.Call(s_type, l, index), Expression.Constant(LuaNative.TypeNil));
            return Expression.Condition(absent, Expression.Default(type), Expression.Convert(Read(underlying, env, l, index), type));
        }

        if (type == typeof(double))
        {
            return Expression.Call(s_toDouble, l, index);
        }

        if (type == typeof(float))
        {
            return Expression.Call(s_toSingle, l, index);
        }

        if (type == typeof(long))
        {
            return Expression.Call(s_toInt64, l, index);
        }

        if (type == typeof(ulong))
        {
            return Expression.Call(s_toUInt64, l, index);
        }

        if (type.IsEnum)
        {
            return Expression.Call(s_toEnum.MakeGenericMethod(type), l, index);
        }

        if (Kind(type) == LuaArgKind.Integral)
        {
            var min = Convert.ToInt64(type.GetField("MinValue")!.GetValue(null));
            var max = type == typeof(uint) ? uint.MaxValue : Convert.ToInt64(type.GetField("MaxValue")!.GetValue(null));
            return Expression.Convert(Expression.Call(s_toIntegral, l, index, Expression.Constant(min), Expression.Constant(max)), type);
        }

        if (type == typeof(decimal))
        {
            return Expression.Convert(Expression.Call(s_toDouble, l, index), type);
        }

        if (type == typeof(bool))
        {
            return Expression.Call(s_toBoolean, l, index);
        }

        if (type == typeof(string))
        {
            return Expression.Call(s_toString, l, index);
        }

        if (type == typeof(byte[]))
        {
            return Expression.Call(s_toBytes, l, index);
        }

        if (type == typeof(LuaTable))
        {
            return Expression.Call(s_toTable, env, l, index);
        }

        if (type == typeof(LuaFunction))
        {
            return Expression.Call(s_toFunction, env, l, index);
        }

        if (type == typeof(object))
        {
            return Expression.Call(s_toObject, env, l, index);
        }

        return Expression.Convert(Expression.Call(s_toObjectOf, env, l, index, Expression.Constant(type, typeof(Type))), type);
    }

    public static Expression Push(Expression env, Expression l, Expression value)
    {
        var type = value.Type;
        if (Nullable.GetUnderlyingType(type) != null)
        {
            // Boxing gives null or the underlying value, which the general push handles.
            return Expression.Call(s_pushObject, env, l, Expression.Convert(value, typeof(object)));
        }

        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal))
        {
            return Expression.Call(s_pushNumber, l, Expression.Convert(value, typeof(double)));
        }

        if (type.IsEnum)
        {
            return Expression.Call(s_pushInteger, l, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(type)), typeof(long)));
        }

        if (Kind(type) == LuaArgKind.Integral)
        {
            return Expression.Call(s_pushInteger, l, Expression.Convert(value, typeof(long)));
        }

        if (type == typeof(bool))
        {
            return Expression.Call(s_pushBoolean, l, value);
        }

        if (type == typeof(string))
        {
            return Expression.Call(s_pushString, l, value);
        }

        if (type == typeof(byte[]))
        {
            return Expression.Call(s_pushBytes, l, value);
        }

        return Expression.Call(s_pushObject, env, l, Expression.Convert(value, typeof(object)));
    }

    private static MethodInfo Marshal(string name) => typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
}
