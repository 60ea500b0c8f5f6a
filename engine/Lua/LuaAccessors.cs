using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// Compiled accessors for fields and array elements. Getters take the receiver at Lua argument 1
/// (ignored for statics); setters take the value at argument 2, element setters the index at 2 and
/// the value at 3. Array indices are the C# ones, from 0.
/// </summary>
internal static class LuaAccessors
{
    private static readonly MethodInfo s_toSelf = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToSelf))!;
    private static readonly ConcurrentDictionary<(MemberInfo, bool), LuaInvoker> s_compiled = new();

    public static LuaInvoker FieldGetter(FieldInfo field) => s_compiled.GetOrAdd((field, false), _ => CompileFieldGetter(field));

    public static LuaInvoker FieldSetter(FieldInfo field) => s_compiled.GetOrAdd((field, true), _ => CompileFieldSetter(field));

    public static LuaInvoker ElementGetter(Type arrayType) => s_compiled.GetOrAdd((arrayType, false), _ => CompileElementGetter(arrayType));

    public static LuaInvoker ElementSetter(Type arrayType) => s_compiled.GetOrAdd((arrayType, true), _ => CompileElementSetter(arrayType));

    private static LuaInvoker CompileFieldGetter(FieldInfo field)
    {
        var (env, l) = Parameters();
        Expression value = field.IsLiteral
            ? Expression.Constant(field.GetRawConstantValue(), field.FieldType)
            : Expression.Field(field.IsStatic ? null : Receiver(env, l, field.DeclaringType!), field);
        return Lambda(Expression.Block(LuaConversions.Push(env, l, value), Expression.Constant(1)), env, l);
    }

    private static LuaInvoker CompileFieldSetter(FieldInfo field)
    {
        var (env, l) = Parameters();
        var value = LuaConversions.Read(field.FieldType, env, l, Expression.Constant(2));
        var receiver = field.IsStatic ? null : UnboxedReceiver(env, l, field.DeclaringType!);
        return Lambda(Expression.Block(Expression.Assign(Expression.Field(receiver, field), value), Expression.Constant(0)), env, l);
    }

    private static LuaInvoker CompileElementGetter(Type arrayType)
    {
        var (env, l) = Parameters();
        var element = Expression.ArrayIndex(Receiver(env, l, arrayType), LuaConversions.Read(typeof(int), env, l, Expression.Constant(2)));
        return Lambda(Expression.Block(LuaConversions.Push(env, l, element), Expression.Constant(1)), env, l);
    }

    private static LuaInvoker CompileElementSetter(Type arrayType)
    {
        var (env, l) = Parameters();
        var element = Expression.ArrayAccess(Receiver(env, l, arrayType), LuaConversions.Read(typeof(int), env, l, Expression.Constant(2)));
        var value = LuaConversions.Read(arrayType.GetElementType()!, env, l, Expression.Constant(3));
        return Lambda(Expression.Block(Expression.Assign(element, value), Expression.Constant(0)), env, l);
    }

    private static (ParameterExpression Env, ParameterExpression L) Parameters() =>
        (Expression.Parameter(typeof(LuaEnv), "env"), Expression.Parameter(typeof(IntPtr), "l"));

    private static Expression Receiver(Expression env, Expression l, Type type) =>
        Expression.Convert(Expression.Call(s_toSelf, env, l, Expression.Constant(type, typeof(Type)), Expression.Constant(false)), type);

    // A struct field is set on the boxed object Lua holds, not on a copy of it.
    private static Expression UnboxedReceiver(Expression env, Expression l, Type type)
    {
        var boxed = Expression.Call(s_toSelf, env, l, Expression.Constant(type, typeof(Type)), Expression.Constant(false));
        return type.IsValueType ? Expression.Unbox(boxed, type) : Expression.Convert(boxed, type);
    }

    private static LuaInvoker Lambda(Expression body, ParameterExpression env, ParameterExpression l) =>
        Expression.Lambda<LuaInvoker>(body, env, l).Compile();
}
