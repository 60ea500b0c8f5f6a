using System.Linq.Expressions;
using System.Text;

namespace Engine.Lua;

/// <summary>
/// The overloads that share a name, as one Lua function. With several overloads the one whose
/// parameters fit the Lua argument kinds best is called; among equals the one with the more derived
/// parameter types, then the first.
/// </summary>
internal sealed class LuaMethodGroup : LuaCallable
{
    private readonly LuaOverload[] m_overloads;

    public LuaMethodGroup(string name, IReadOnlyList<LuaOverload> overloads)
    {
        Name = name;
        m_overloads = [.. overloads];
    }

    public string Name { get; }

    public static LuaMethodGroup ForDelegate(Delegate function, string name)
    {
        var invoke = function.GetType().GetMethod("Invoke")!;
        if (!LuaOverload.IsBindable(invoke))
        {
            throw new NotSupportedException($"delegate {function.GetType().Name} has parameters that cannot cross to Lua");
        }

        return new LuaMethodGroup(name, [LuaOverload.ForTarget(invoke, 1, Expression.Constant(function))]);
    }

    public override int Invoke(LuaEnv env, IntPtr l)
    {
        if (m_overloads.Length == 1)
        {
            return m_overloads[0].Invoker(env, l);
        }

        var top = LuaNative.lua_gettop(l);
        LuaOverload? best = null;
        var bestScore = 0;
        foreach (var overload in m_overloads)
        {
            var score = overload.Score(env, l, top);
            if (score > bestScore || (score == bestScore && best != null && overload.IsMoreSpecificThan(best)))
            {
                best = overload;
                bestScore = score;
            }
        }

        if (best == null)
        {
            throw new LuaArgumentException($"no overload of '{Name}' takes ({DescribeArguments(env, l, top)})");
        }

        return best.Invoker(env, l);
    }

    public override Exception Failure(Exception exception) =>
        exception.Message.Contains(" to '", StringComparison.Ordinal) ? exception : Reword(exception, lead => $"{lead} to '{Name}'");

    private static string DescribeArguments(LuaEnv env, IntPtr l, int top)
    {
        var text = new StringBuilder();
        for (var i = 1; i <= top; i++)
        {
            var bound = LuaMarshal.BoundObject(env, l, i);
            text.Append(i > 1 ? ", " : string.Empty).Append(bound != null ? LuaTypeNames.Describe(bound.GetType()) : LuaMarshal.TypeName(LuaNative.lua_type(l, i)));
        }

        return text.ToString();
    }
}
