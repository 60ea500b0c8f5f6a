using Engine.Core;
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Lua;

/// <summary>
/// Values across the boundary. Readers throw <see cref="LuaArgumentException"/> with Lua's own wording
/// when a value cannot become what is asked for; nothing here raises a Lua error.
/// </summary>
internal static unsafe class LuaMarshal
{
    /// <summary>
    /// The longest string that crosses into Lua. Pushing fails only for want of memory, but inside a C#
    /// function that Lua calls such a failure would raise through managed frames; a larger value (a
    /// whole file, say) is refused before Lua has to allocate for it.
    /// </summary>
    public const int MaxStringBytes = 64 << 20;

    private const int StackStringLimit = 256;

    // Scripts arrive in downloaded packages, and Lua does not verify precompiled chunks: a damaged or
    // crafted one can corrupt the interpreter's memory. Source text can only fail to compile.
    private static ReadOnlySpan<byte> TextOnlyMode => "t\0"u8;

    public static int LoadChunk(IntPtr l, ReadOnlySpan<byte> chunk, string chunkName)
    {
        var nameBytes = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* code = chunk)
        fixed (byte* name = nameBytes)
        fixed (byte* mode = TextOnlyMode)
        {
            return LuaNative.luaL_loadbufferx(l, code, (nuint)chunk.Length, name, mode);
        }
    }

    public static string TypeName(int type) => type switch
    {
        LuaNative.TypeNone => "no value",
        LuaNative.TypeNil => "nil",
        LuaNative.TypeBoolean => "boolean",
        LuaNative.TypeLightUserData => "userdata",
        LuaNative.TypeNumber => "number",
        LuaNative.TypeString => "string",
        LuaNative.TypeTable => "table",
        LuaNative.TypeFunction => "function",
        LuaNative.TypeUserData => "userdata",
        _ => "thread",
    };

    // ---- reading -------------------------------------------------------------------------------

    /// <summary>The string at an index, or null when the value is neither a string nor a number.</summary>
    public static string? ReadString(IntPtr l, int index)
    {
        var type = LuaNative.lua_type(l, index);
        if (type != LuaNative.TypeString && type != LuaNative.TypeNumber)
        {
            return null;
        }

        nuint length;
        var s = LuaNative.lua_tolstring(l, index, &length);
        return s == null ? null : Encoding.UTF8.GetString(s, checked((int)length));
    }

    public static ReadOnlySpan<byte> ReadSpan(IntPtr l, int index)
    {
        nuint length;
        var s = LuaNative.lua_tolstring(l, index, &length);
        return s == null ? default : new ReadOnlySpan<byte>(s, checked((int)length));
    }

    /// <summary>A number as invariant text, read without converting the stack slot (safe during traversal).</summary>
    public static string NumberText(IntPtr l, int index) =>
        LuaNative.lua_isinteger(l, index) != 0
            ? LuaNative.lua_tointegerx(l, index, null).ToString(CultureInfo.InvariantCulture)
            : LuaNative.lua_tonumberx(l, index, null).ToString("R", CultureInfo.InvariantCulture);

    public static double ToDouble(IntPtr l, int index)
    {
        if (LuaNative.lua_type(l, index) != LuaNative.TypeNumber)
        {
            throw Expected(l, index, "number");
        }

        return LuaNative.lua_tonumberx(l, index, null);
    }

    public static float ToSingle(IntPtr l, int index) => (float)ToDouble(l, index);

    public static long ToInt64(IntPtr l, int index)
    {
        if (LuaNative.lua_type(l, index) != LuaNative.TypeNumber)
        {
            throw Expected(l, index, "number");
        }

        int isInteger;
        var value = LuaNative.lua_tointegerx(l, index, &isInteger);
        if (isInteger == 0)
        {
            throw new LuaArgumentException($"bad argument #{index} (number has no integer representation)");
        }

        return value;
    }

    public static long ToIntegral(IntPtr l, int index, long min, long max)
    {
        var value = ToInt64(l, index);
        if (value < min || value > max)
        {
            throw new LuaArgumentException($"bad argument #{index} (number {value} out of range)");
        }

        return value;
    }

    public static ulong ToUInt64(IntPtr l, int index)
    {
        var value = ToInt64(l, index);
        if (value < 0)
        {
            throw new LuaArgumentException($"bad argument #{index} (number {value} out of range)");
        }

        return (ulong)value;
    }

    public static bool ToBoolean(IntPtr l, int index)
    {
        var type = LuaNative.lua_type(l, index);
        if (type != LuaNative.TypeBoolean && type > LuaNative.TypeNil)
        {
            throw Expected(l, index, "boolean");
        }

        return LuaNative.lua_toboolean(l, index) != 0;
    }

    public static string? ToStringArg(IntPtr l, int index)
    {
        var type = LuaNative.lua_type(l, index);
        if (type <= LuaNative.TypeNil)
        {
            return null;
        }

        return ReadString(l, index) ?? throw Expected(l, index, "string");
    }

    public static byte[]? ToBytes(IntPtr l, int index)
    {
        var type = LuaNative.lua_type(l, index);
        if (type <= LuaNative.TypeNil)
        {
            return null;
        }

        if (type != LuaNative.TypeString)
        {
            throw Expected(l, index, "string");
        }

        return ReadSpan(l, index).ToArray();
    }

    public static T ToEnum<T>(IntPtr l, int index)
        where T : struct, Enum
    {
        if (LuaNative.lua_type(l, index) == LuaNative.TypeString)
        {
            var name = ReadString(l, index)!;
            return Enum.TryParse<T>(name, out var parsed) ? parsed : throw new LuaArgumentException($"bad argument #{index} ('{name}' is not a {typeof(T).Name})");
        }

        return (T)Enum.ToObject(typeof(T), ToInt64(l, index));
    }

    public static LuaTable? ToTable(LuaEnv env, IntPtr l, int index)
    {
        var type = LuaNative.lua_type(l, index);
        if (type <= LuaNative.TypeNil)
        {
            return null;
        }

        if (type != LuaNative.TypeTable)
        {
            throw Expected(l, index, "table");
        }

        return new LuaTable(env, RefAt(l, index));
    }

    public static LuaFunction? ToFunction(LuaEnv env, IntPtr l, int index)
    {
        var type = LuaNative.lua_type(l, index);
        if (type <= LuaNative.TypeNil)
        {
            return null;
        }

        if (type != LuaNative.TypeFunction)
        {
            throw Expected(l, index, "function");
        }

        return new LuaFunction(env, RefAt(l, index));
    }

    /// <summary>A registry reference to the value at an index (the value stays on the stack).</summary>
    public static int RefAt(IntPtr l, int index)
    {
        LuaNative.lua_pushvalue(l, index);
        return LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
    }

    /// <summary>The bound object of a userdata made by this state, or null for anything else.</summary>
    public static object? BoundObject(LuaEnv env, IntPtr l, int index)
    {
        if (LuaNative.lua_type(l, index) != LuaNative.TypeUserData || LuaNative.lua_rawlen(l, index) != (ulong)sizeof(LuaObjectBlock))
        {
            return null;
        }

        var block = (LuaObjectBlock*)LuaNative.lua_touserdata(l, index);
        return env.Objects.Get(block->Slot, block->Magic);
    }

    /// <summary>A value of a given type: bound objects, tables made into collections, functions made into delegates.</summary>
    public static object? ToObjectOf(LuaEnv env, IntPtr l, int index, Type type)
    {
        var luaType = LuaNative.lua_type(l, index);
        if (luaType <= LuaNative.TypeNil)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null)
            {
                throw Expected(l, index, LuaTypeNames.Describe(type));
            }

            return null;
        }

        if (type == typeof(object))
        {
            return ToObject(env, l, index);
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            // Anything Lua may call becomes the delegate (tables and userdata through __call); calling a
            // value that cannot be called is a Lua error at the call, as it would be in Lua.
            return BoundObject(env, l, index) is { } boundDelegate && type.IsInstanceOfType(boundDelegate) ? boundDelegate : env.Delegates.For(l, index, type);
        }

        if (luaType == LuaNative.TypeUserData)
        {
            var bound = BoundObject(env, l, index);
            if (bound != null && type.IsInstanceOfType(bound))
            {
                return bound;
            }

            throw Expected(l, index, LuaTypeNames.Describe(type), bound == null ? null : LuaTypeNames.Describe(bound.GetType()));
        }

        if (luaType == LuaNative.TypeTable && LuaCollections.CanConvert(type))
        {
            return LuaCollections.FromTable(env, l, index, type);
        }

        var natural = ToObject(env, l, index);
        if (natural != null && type.IsInstanceOfType(natural))
        {
            return natural;
        }

        throw Expected(l, index, LuaTypeNames.Describe(type));
    }

    /// <summary>The receiver of an instance member (argument 1): must be a bound object of the type.</summary>
    /// <summary>
    /// The receiver at argument 1. A destroyed engine object is no receiver, except for the members that
    /// tell whether it lives (<paramref name="evenDestroyed"/>).
    /// </summary>
    public static object ToSelf(LuaEnv env, IntPtr l, Type type, bool evenDestroyed)
    {
        var bound = BoundObject(env, l, 1);
        if (bound != null && type.IsInstanceOfType(bound))
        {
            if (!evenDestroyed && bound is EngineObject { IsAlive: false })
            {
                throw new LuaArgumentException($"the {LuaTypeNames.Describe(bound.GetType())} has been destroyed");
            }

            return bound;
        }

        throw Expected(l, 1, LuaTypeNames.Describe(type), bound == null ? null : LuaTypeNames.Describe(bound.GetType()));
    }

    /// <summary>The natural C# value of a Lua value (integers as long, floats as double).</summary>
    public static object? ToObject(LuaEnv env, IntPtr l, int index)
    {
        switch (LuaNative.lua_type(l, index))
        {
            case LuaNative.TypeBoolean:
                return LuaNative.lua_toboolean(l, index) != 0;
            case LuaNative.TypeNumber:
                return LuaNative.lua_isinteger(l, index) != 0 ? (object)LuaNative.lua_tointegerx(l, index, null) : LuaNative.lua_tonumberx(l, index, null);
            case LuaNative.TypeString:
                return ReadString(l, index);
            case LuaNative.TypeTable:
                return new LuaTable(env, RefAt(l, index));
            case LuaNative.TypeFunction:
                return new LuaFunction(env, RefAt(l, index));
            case LuaNative.TypeUserData:
                return BoundObject(env, l, index);
            default:
                return null;
        }
    }

    public static object?[] ReadResults(LuaEnv env, IntPtr l, int first, int count)
    {
        if (count <= 0)
        {
            return [];
        }

        var results = new object?[count];
        for (var i = 0; i < count; i++)
        {
            results[i] = ToObject(env, l, first + i);
        }

        return results;
    }

    /// <summary>Reads a value as T; value types are read without boxing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(LuaEnv env, IntPtr l, int index)
    {
        if (typeof(T) == typeof(double))
        {
            var v = ToDouble(l, index);
            return Unsafe.As<double, T>(ref v);
        }

        if (typeof(T) == typeof(float))
        {
            var v = ToSingle(l, index);
            return Unsafe.As<float, T>(ref v);
        }

        if (typeof(T) == typeof(int))
        {
            var v = (int)ToIntegral(l, index, int.MinValue, int.MaxValue);
            return Unsafe.As<int, T>(ref v);
        }

        if (typeof(T) == typeof(long))
        {
            var v = ToInt64(l, index);
            return Unsafe.As<long, T>(ref v);
        }

        if (typeof(T) == typeof(bool))
        {
            var v = ToBoolean(l, index);
            return Unsafe.As<bool, T>(ref v);
        }

        if (typeof(T) == typeof(string))
        {
            return (T)(object?)ToStringArg(l, index)!;
        }

        return LuaValueReader<T>.Read(env, l, index);
    }

    private static LuaArgumentException Expected(IntPtr l, int index, string expected, string? got = null) =>
        new($"bad argument #{index} ({expected} expected, got {got ?? TypeName(LuaNative.lua_type(l, index))})");

    // ---- pushing -------------------------------------------------------------------------------

    public static void PushString(IntPtr l, string? value)
    {
        if (value == null)
        {
            LuaNative.lua_pushnil(l);
            return;
        }

        var max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= StackStringLimit)
        {
            Span<byte> buffer = stackalloc byte[StackStringLimit];
            var length = Encoding.UTF8.GetBytes(value, buffer);
            PushBytes(l, buffer[..length]);
            return;
        }

        var count = Encoding.UTF8.GetByteCount(value);
        CheckLength(count);
        var rented = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            var length = Encoding.UTF8.GetBytes(value, rented);
            PushBytes(l, rented.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        CheckLength(bytes.Length);
        fixed (byte* p = bytes)
        {
            byte empty = 0;
            LuaNative.lua_pushlstring(l, p == null ? &empty : p, (nuint)bytes.Length);
        }
    }

    public static void PushByteArray(IntPtr l, byte[]? bytes)
    {
        if (bytes == null)
        {
            LuaNative.lua_pushnil(l);
            return;
        }

        PushBytes(l, bytes);
    }

    private static void CheckLength(int length)
    {
        if (length > MaxStringBytes)
        {
            throw new LuaException($"a string of {length} bytes is longer than the {MaxStringBytes} bytes that may cross into Lua", string.Empty);
        }
    }

    public static void PushBoolean(IntPtr l, bool value) => LuaNative.lua_pushboolean(l, value ? 1 : 0);

    /// <summary>Pushes a value as T; value types are pushed without boxing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaEnv env, IntPtr l, T value)
    {
        if (typeof(T) == typeof(double))
        {
            LuaNative.lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            LuaNative.lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            LuaNative.lua_pushinteger(l, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            LuaNative.lua_pushinteger(l, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            PushBoolean(l, Unsafe.As<T, bool>(ref value));
        }
        else if (typeof(T) == typeof(string))
        {
            PushString(l, Unsafe.As<T, string>(ref value));
        }
        else
        {
            PushObject(env, l, value);
        }
    }

    public static void PushObject(LuaEnv env, IntPtr l, object? value)
    {
        if (PushPlain(l, value))
        {
            return;
        }

        switch (value)
        {
            case LuaHandle handle:
                handle.Push(env, l);
                return;
            case ILuaTableAdapter adapter when adapter.Table.Env == env:
                adapter.Table.Push(env, l);
                return;
            case Delegate d when d.Target is LuaFunction function && function.Env == env:
                function.Push(env, l);
                return;
            default:
                env.Objects.Push(l, value!);
                return;
        }
    }

    /// <summary>Pushes null, a boolean, a number, an enum, a string or bytes as Lua's own value; false (nothing pushed) for anything else.</summary>
    public static bool PushPlain(IntPtr l, object? value)
    {
        switch (value)
        {
            case null:
                LuaNative.lua_pushnil(l);
                return true;
            case bool b:
                PushBoolean(l, b);
                return true;
            case int i:
                LuaNative.lua_pushinteger(l, i);
                return true;
            case long i:
                LuaNative.lua_pushinteger(l, i);
                return true;
            case double d:
                LuaNative.lua_pushnumber(l, d);
                return true;
            case float f:
                LuaNative.lua_pushnumber(l, f);
                return true;
            case string s:
                PushString(l, s);
                return true;
            case byte[] bytes:
                PushBytes(l, bytes);
                return true;
            case short or ushort or byte or sbyte or uint:
                LuaNative.lua_pushinteger(l, Convert.ToInt64(value));
                return true;
            case ulong u:
                LuaNative.lua_pushinteger(l, unchecked((long)u));
                return true;
            case decimal m:
                LuaNative.lua_pushnumber(l, (double)m);
                return true;
            case Enum e:
                LuaNative.lua_pushinteger(l, Convert.ToInt64(e));
                return true;
            default:
                return false;
        }
    }
}
