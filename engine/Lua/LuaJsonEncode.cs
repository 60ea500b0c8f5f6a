using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Engine.Lua;

/// <summary><c>json.encode</c>: walks the value raw (no metamethods) and writes compact UTF-8 JSON.</summary>
internal sealed unsafe class LuaJsonEncode : LuaCallable
{
    private const int MaxDepth = 128;

    private static readonly JsonWriterOptions s_options = new()
    {
        // Chinese and other non-ASCII text stays as it is instead of becoming \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth + 1,
    };

    public override int Invoke(LuaEnv env, IntPtr l)
    {
        if (LuaNative.lua_gettop(l) < 1)
        {
            throw new LuaArgumentException("bad argument #1 to 'encode' (value expected)");
        }

        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, s_options))
        {
            Write(writer, l, 1, 0);
        }

        LuaMarshal.PushBytes(l, buffer.WrittenSpan);
        return 1;
    }

    private static void Write(Utf8JsonWriter writer, IntPtr l, int index, int depth)
    {
        switch (LuaNative.lua_type(l, index))
        {
            case LuaNative.TypeNil:
                writer.WriteNullValue();
                break;
            case LuaNative.TypeLightUserData when LuaNative.lua_touserdata(l, index) == null:
                writer.WriteNullValue();
                break;
            case LuaNative.TypeBoolean:
                writer.WriteBooleanValue(LuaNative.lua_toboolean(l, index) != 0);
                break;
            case LuaNative.TypeNumber when LuaNative.lua_isinteger(l, index) != 0:
                writer.WriteNumberValue(LuaNative.lua_tointegerx(l, index, null));
                break;
            case LuaNative.TypeNumber:
                var number = LuaNative.lua_tonumberx(l, index, null);
                if (!double.IsFinite(number))
                {
                    throw new LuaArgumentException($"json.encode: {number.ToString(CultureInfo.InvariantCulture)} is not a JSON number");
                }

                writer.WriteNumberValue(number);
                break;
            case LuaNative.TypeString:
                WriteString(writer, LuaMarshal.ReadSpan(l, index), false);
                break;
            case LuaNative.TypeTable:
                WriteTable(writer, l, index, depth + 1);
                break;
            default:
                throw new LuaArgumentException($"json.encode: cannot encode a {LuaMarshal.TypeName(LuaNative.lua_type(l, index))}");
        }

        CheckLength(writer, 0);
    }

    /// <summary>
    /// Stops a text that grows past what may cross into Lua as soon as it does: tables that share their parts are
    /// small in Lua, but their text repeats every shared part, and doubles with every level of sharing.
    /// </summary>
    private static void CheckLength(Utf8JsonWriter writer, int more)
    {
        if (writer.BytesCommitted + writer.BytesPending + more > LuaMarshal.MaxStringBytes)
        {
            throw new LuaArgumentException($"json.encode: the text grows past the {LuaMarshal.MaxStringBytes} bytes that may cross into Lua");
        }
    }

    private static void WriteTable(Utf8JsonWriter writer, IntPtr l, int index, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new LuaArgumentException($"json.encode: tables nested deeper than {MaxDepth} (a cycle?)");
        }

        if (LuaNative.lua_checkstack(l, 4) == 0)
        {
            throw new LuaArgumentException("json.encode: out of stack space");
        }

        var count = 0L;
        var maxKey = 0L;
        var arrayLike = true;

        // Nothing in these walks allocates in Lua (numbers are formatted here, strings read as they are),
        // so no finalizer can change the table between two steps.
        LuaNative.lua_pushnil(l);
        while (LuaNative.lua_next(l, index) != 0)
        {
            count++;
            if (arrayLike && LuaNative.lua_isinteger(l, -2) != 0)
            {
                var key = LuaNative.lua_tointegerx(l, -2, null);
                arrayLike = key >= 1;
                maxKey = System.Math.Max(maxKey, key);
            }
            else
            {
                arrayLike = false;
            }

            LuaNative.lua_settop(l, -2);
        }

        if (arrayLike && count > 0 && maxKey == count)
        {
            writer.WriteStartArray();
            for (var i = 1L; i <= count; i++)
            {
                LuaNative.lua_rawgeti(l, index, i);
                Write(writer, l, LuaNative.lua_gettop(l), depth);
                LuaNative.lua_settop(l, -2);
            }

            writer.WriteEndArray();
            return;
        }

        writer.WriteStartObject();
        LuaNative.lua_pushnil(l);
        while (LuaNative.lua_next(l, index) != 0)
        {
            var top = LuaNative.lua_gettop(l);
            switch (LuaNative.lua_type(l, top - 1))
            {
                case LuaNative.TypeString:
                    WriteString(writer, LuaMarshal.ReadSpan(l, top - 1), true);
                    break;
                case LuaNative.TypeNumber:
                    writer.WritePropertyName(LuaMarshal.NumberText(l, top - 1));
                    break;
                default:
                    throw new LuaArgumentException($"json.encode: cannot use a {LuaMarshal.TypeName(LuaNative.lua_type(l, top - 1))} as an object key");
            }

            Write(writer, l, top, depth);
            LuaNative.lua_settop(l, -2);
        }

        writer.WriteEndObject();
    }

    private static void WriteString(Utf8JsonWriter writer, ReadOnlySpan<byte> utf8, bool propertyName)
    {
        // The writer would silently replace broken sequences; binary data must not be changed unnoticed.
        if (!Utf8.IsValid(utf8))
        {
            throw new LuaArgumentException("json.encode: a string is not valid UTF-8");
        }

        CheckLength(writer, utf8.Length);

        if (propertyName)
        {
            writer.WritePropertyName(utf8);
        }
        else
        {
            writer.WriteStringValue(utf8);
        }
    }
}
