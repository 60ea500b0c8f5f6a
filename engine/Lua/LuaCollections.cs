using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Lua;

/// <summary>Lua tables made into the arrays, lists and dictionaries that C# parameters ask for.</summary>
internal static class LuaCollections
{
    /// <summary>
    /// The most elements a table may give an array or list. A table's length is its border, which a few
    /// keys at powers of two can push near 2^31 with no elements between; that must not become an
    /// allocation of gigabytes and a billion reads.
    /// </summary>
    public const int MaxElements = 1 << 24;

    private static readonly ConcurrentDictionary<Type, Func<LuaEnv, IntPtr, int, object>> s_converters = new();

    public static bool CanConvert(Type type) =>
        (type.IsArray && type.GetArrayRank() == 1 && type != typeof(byte[]))
        || (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(List<>) || type.GetGenericTypeDefinition() == typeof(Dictionary<,>)));

    public static object FromTable(LuaEnv env, IntPtr l, int index, Type type) =>
        s_converters.GetOrAdd(type, Build)(env, l, LuaNative.lua_absindex(l, index));

    public static T[] ToArray<T>(LuaEnv env, IntPtr l, int index)
    {
        var border = LuaNative.lua_rawlen(l, index);
        if (border > MaxElements)
        {
            throw new LuaArgumentException($"bad argument #{index} (table of length {border} is longer than {MaxElements} elements)");
        }

        var length = (int)border;
        var items = new T[length];
        LuaStack.Reserve(l, 2);
        for (var i = 0; i < length; i++)
        {
            LuaNative.lua_rawgeti(l, index, i + 1);
            try
            {
                items[i] = LuaMarshal.Read<T>(env, l, LuaNative.lua_gettop(l));
            }
            catch (LuaArgumentException ex)
            {
                throw Element(index, $"element {i + 1}", ex);
            }
            finally
            {
                LuaNative.lua_settop(l, -2);
            }
        }

        return items;
    }

    public static List<T> ToList<T>(LuaEnv env, IntPtr l, int index) => [.. ToArray<T>(env, l, index)];

    public static Dictionary<TKey, TValue> ToDictionary<TKey, TValue>(LuaEnv env, IntPtr l, int index)
        where TKey : notnull
    {
        var result = new Dictionary<TKey, TValue>();
        LuaStack.Reserve(l, 4);

        // Reading a number as text allocates the text in Lua, which may run the collector.
        var paused = LuaStack.PauseCollector(l);
        try
        {
            LuaNative.lua_pushnil(l);
            while (LuaNative.lua_next(l, index) != 0)
            {
                // Convert a copy of the key: reading a number key as text would change it in place and break the traversal.
                LuaNative.lua_pushvalue(l, -2);
                var top = LuaNative.lua_gettop(l);
                try
                {
                    result[LuaMarshal.Read<TKey>(env, l, top)] = LuaMarshal.Read<TValue>(env, l, top - 1);
                }
                catch (LuaArgumentException ex)
                {
                    throw Element(index, "entry", ex);
                }

                LuaNative.lua_settop(l, -3);
            }
        }
        finally
        {
            LuaStack.ResumeCollector(l, paused);
        }

        return result;
    }

    private static LuaArgumentException Element(int index, string what, LuaArgumentException inner)
    {
        var open = inner.Message.IndexOf('(');
        return new LuaArgumentException($"bad argument #{index} ({what}: {(open < 0 ? inner.Message : inner.Message[(open + 1)..^1])})");
    }

    private static Func<LuaEnv, IntPtr, int, object> Build(Type type)
    {
        MethodInfo method;
        if (type.IsArray)
        {
            method = Method(nameof(ToArray)).MakeGenericMethod(type.GetElementType()!);
        }
        else if (type.GetGenericTypeDefinition() == typeof(List<>))
        {
            method = Method(nameof(ToList)).MakeGenericMethod(type.GetGenericArguments());
        }
        else
        {
            method = Method(nameof(ToDictionary)).MakeGenericMethod(type.GetGenericArguments());
        }

        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var index = Expression.Parameter(typeof(int), "index");
        var call = Expression.Convert(Expression.Call(method, env, l, index), typeof(object));
        return Expression.Lambda<Func<LuaEnv, IntPtr, int, object>>(call, env, l, index).Compile();
    }

    private static MethodInfo Method(string name) => typeof(LuaCollections).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
}
