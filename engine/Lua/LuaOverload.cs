using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// One C# method or constructor made callable from Lua, compiled once. Lua arguments map to the parameters that are not
/// <c>out</c>, starting at <see cref="FirstArgument"/>; results are the return value (if any) and then
/// the <c>out</c>/<c>ref</c> values in parameter order.
/// </summary>
internal sealed unsafe class LuaOverload
{
    private static readonly MethodInfo s_getTop = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_gettop))!;
    private static readonly MethodInfo s_toSelf = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToSelf))!;
    private static readonly ConcurrentDictionary<(MethodBase, int), LuaOverload> s_overloads = new();

    private readonly Type[] m_argumentTypes;
    private readonly LuaArgKind[] m_argumentKinds;
    private readonly int m_required;
    private readonly Expression? m_target;
    private readonly int m_resultCount;
    private LuaInvoker? m_invoker;

    private LuaOverload(MethodBase method, int firstArgument, Expression? target)
    {
        Method = method;
        FirstArgument = firstArgument;
        m_target = target;
        var parameters = method.GetParameters();
        var arguments = parameters.Where(p => !p.IsOut).ToArray();
        m_argumentTypes = arguments.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
        m_argumentKinds = Array.ConvertAll(m_argumentTypes, LuaConversions.Kind);
        m_required = arguments.Count(p => !p.HasDefaultValue);
        var returnsValue = method is ConstructorInfo || (method is MethodInfo info && info.ReturnType != typeof(void));
        m_resultCount = parameters.Count(p => p.ParameterType.IsByRef) + (returnsValue ? 1 : 0);
    }

    public MethodBase Method { get; }

    /// <summary>The compiled call, built on first use so that binding a large type costs no compile time up front.</summary>
    public LuaInvoker Invoker => m_invoker ?? Build();

    public int FirstArgument { get; }

    /// <summary>Whether a member can cross: no pointers, no by-ref-like types, no open generics.</summary>
    public static bool IsBindable(MethodBase method)
    {
        if (method.ContainsGenericParameters)
        {
            return false;
        }

        foreach (var parameter in method.GetParameters())
        {
            var type = parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
            if (type.IsPointer || type.IsByRefLike || type.IsByRef)
            {
                return false;
            }
        }

        return method is not MethodInfo info || (!info.ReturnType.IsByRefLike && !info.ReturnType.IsPointer && !info.ReturnType.IsByRef);
    }

    /// <summary>A member whose instance form reads its receiver from Lua argument 1; one per process and member.</summary>
    public static LuaOverload For(MethodBase method, int firstArgument) =>
        s_overloads.GetOrAdd((method, firstArgument), key => new LuaOverload(key.Item1, key.Item2, null));

    /// <summary>A delegate's Invoke on a fixed delegate instead of a receiver from Lua.</summary>
    public static LuaOverload ForTarget(MethodBase method, int firstArgument, Expression target) => new(method, firstArgument, target);

    private LuaInvoker Build()
    {
        var method = Method;
        var target = m_target;
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var l = Expression.Parameter(typeof(IntPtr), "l");
        // Only optional parameters need the argument count; the others read a missing argument as none.
        var top = Expression.Variable(typeof(int), "top");
        var variables = new List<ParameterExpression> { top };
        var body = new List<Expression>();
        if (method.GetParameters().Any(p => p.HasDefaultValue))
        {
            body.Add(Expression.Assign(top, Expression.Call(s_getTop, l)));
        }

        var arguments = new List<Expression>();
        var byRefs = new List<ParameterExpression>();

        Expression? receiver = null;
        if (!method.IsStatic && method is MethodInfo)
        {
            var declaring = method.DeclaringType!;
            var evenDestroyed = method.Name is "get_IsAlive" or nameof(ToString) or nameof(Equals) or nameof(GetHashCode);
            var self = Expression.Call(s_toSelf, env, l, Expression.Constant(declaring, typeof(Type)), Expression.Constant(evenDestroyed));

            // A struct's methods and property setters act on the boxed value that Lua holds, not on a copy of it.
            receiver = target ?? (declaring.IsValueType ? Expression.Unbox(self, declaring) : Expression.Convert(self, declaring));
        }

        var luaIndex = FirstArgument;
        foreach (var parameter in method.GetParameters())
        {
            var type = parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
            if (parameter.IsOut)
            {
                var outValue = Expression.Variable(type, parameter.Name);
                variables.Add(outValue);
                arguments.Add(outValue);
                byRefs.Add(outValue);
                continue;
            }

            Expression read = LuaConversions.Read(type, env, l, Expression.Constant(luaIndex));
            if (parameter.HasDefaultValue)
            {
                read = Expression.Condition(Expression.GreaterThanOrEqual(top, Expression.Constant(luaIndex)), read, DefaultOf(parameter, type));
            }

            luaIndex++;
            if (parameter.ParameterType.IsByRef)
            {
                var refValue = Expression.Variable(type, parameter.Name);
                variables.Add(refValue);
                body.Add(Expression.Assign(refValue, read));
                arguments.Add(refValue);
                byRefs.Add(refValue);
            }
            else
            {
                arguments.Add(read);
            }
        }

        Expression call = method switch
        {
            ConstructorInfo constructor => Expression.New(constructor, arguments),
            MethodInfo info when target != null && info.Name == "Invoke" && typeof(Delegate).IsAssignableFrom(target.Type) => Expression.Invoke(target, arguments),
            MethodInfo info => Expression.Call(receiver, info, arguments),
            _ => throw new NotSupportedException(method.ToString()),
        };

        if (call.Type != typeof(void))
        {
            var result = Expression.Variable(call.Type, "result");
            variables.Add(result);
            body.Add(Expression.Assign(result, call));
            body.Add(LuaConversions.Push(env, l, result));
        }
        else
        {
            body.Add(call);
        }

        foreach (var value in byRefs)
        {
            body.Add(LuaConversions.Push(env, l, value));
        }

        body.Add(Expression.Constant(m_resultCount));
        var compiled = Expression.Lambda<LuaInvoker>(Expression.Block(typeof(int), variables, body), env, l).Compile();
        return Interlocked.CompareExchange(ref m_invoker, compiled, null) ?? compiled;
    }

    /// <summary>Whether every parameter type is the other's or derived from it, and one differs.</summary>
    public bool IsMoreSpecificThan(LuaOverload other)
    {
        var count = System.Math.Min(m_argumentTypes.Length, other.m_argumentTypes.Length);
        var differs = false;
        for (var i = 0; i < count; i++)
        {
            if (!other.m_argumentTypes[i].IsAssignableFrom(m_argumentTypes[i]))
            {
                return false;
            }

            differs |= other.m_argumentTypes[i] != m_argumentTypes[i];
        }

        return differs;
    }

    /// <summary>How well the Lua arguments fit: 0 when they cannot be converted, higher for closer fits.</summary>
    public int Score(LuaEnv env, IntPtr l, int top)
    {
        var given = top - FirstArgument + 1;
        if (given < m_required || given > m_argumentTypes.Length)
        {
            return 0;
        }

        var score = 1;
        for (var i = 0; i < given; i++)
        {
            var fit = Fit(env, l, FirstArgument + i, m_argumentKinds[i], m_argumentTypes[i]);
            if (fit == 0)
            {
                return 0;
            }

            score += fit;
        }

        return score;
    }

    private static int Fit(LuaEnv env, IntPtr l, int index, LuaArgKind kind, Type type)
    {
        switch (LuaNative.lua_type(l, index))
        {
            case LuaNative.TypeNil:
            case LuaNative.TypeNone:
                return kind is LuaArgKind.Integral or LuaArgKind.Floating or LuaArgKind.Boolean or LuaArgKind.Enum or LuaArgKind.Value && Nullable.GetUnderlyingType(type) == null ? 0 : 2;
            case LuaNative.TypeBoolean:
                return kind == LuaArgKind.Boolean ? 3 : kind == LuaArgKind.Object ? 1 : 0;
            case LuaNative.TypeNumber:
                var isInteger = LuaNative.lua_isinteger(l, index) != 0;
                var integral = isInteger || IsIntegralFloat(LuaNative.lua_tonumberx(l, index, null));
                return kind switch
                {
                    LuaArgKind.Integral => isInteger ? 3 : integral ? 2 : 0,
                    LuaArgKind.Floating => isInteger ? 2 : 3,
                    LuaArgKind.Enum => integral ? 2 : 0,
                    LuaArgKind.String or LuaArgKind.Object => 1,
                    _ => 0,
                };
            case LuaNative.TypeString:
                return kind switch
                {
                    LuaArgKind.String or LuaArgKind.Bytes => 3,
                    LuaArgKind.Enum or LuaArgKind.Object => 1,
                    _ => 0,
                };
            case LuaNative.TypeTable:
                return kind switch
                {
                    LuaArgKind.Table => 3,
                    LuaArgKind.Collection => 2,
                    LuaArgKind.Object => 1,
                    _ => 0,
                };
            case LuaNative.TypeFunction:
                return kind switch
                {
                    LuaArgKind.Delegate or LuaArgKind.Function => 3,
                    LuaArgKind.Object => 1,
                    _ => 0,
                };
            case LuaNative.TypeUserData:
                var bound = LuaMarshal.BoundObject(env, l, index);
                if (bound == null)
                {
                    return 0;
                }

                return bound.GetType() == type ? 4 : kind == LuaArgKind.Object ? 1 : type.IsInstanceOfType(bound) ? 3 : 0;
            default:
                return 0;
        }
    }

    private static bool IsIntegralFloat(double value) => value == System.Math.Floor(value) && !double.IsInfinity(value);

    private static Expression DefaultOf(ParameterInfo parameter, Type type)
    {
        var value = parameter.DefaultValue;
        if (value == null || value == DBNull.Value || value == Missing.Value)
        {
            return Expression.Default(type);
        }

        return value.GetType() == type ? Expression.Constant(value, type) : Expression.Convert(Expression.Constant(value), type);
    }
}
