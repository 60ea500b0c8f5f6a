using System.Buffers;
using System.Text.Json;

namespace Engine.Lua;

/// <summary><c>json.decode</c>: reads the text in place from the Lua string and builds the value on the stack.</summary>
internal sealed unsafe class LuaJsonDecode : LuaCallable
{
    private const int MaxDepth = 128;

    private static readonly JsonReaderOptions s_options = new() { MaxDepth = MaxDepth };

    public override int Invoke(LuaEnv env, IntPtr l)
    {
        if (LuaNative.lua_type(l, 1) != LuaNative.TypeString)
        {
            throw new LuaArgumentException($"bad argument #1 to 'decode' (string expected, got {LuaMarshal.TypeName(LuaNative.lua_type(l, 1))})");
        }

        LuaNative.lua_settop(l, 1);
        try
        {
            // The span points into the Lua string, which stays on the stack (slot 1) while we read.
            var reader = new Utf8JsonReader(LuaMarshal.ReadSpan(l, 1), s_options);
            if (!reader.Read())
            {
                throw new LuaArgumentException("json.decode: no JSON value in the text");
            }

            ReadValue(ref reader, l);
            if (reader.Read())
            {
                throw new LuaArgumentException("json.decode: text after the JSON value");
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            throw new LuaArgumentException($"json.decode: {ex.Message}");
        }

        return 1;
    }

    private static void ReadValue(ref Utf8JsonReader reader, IntPtr l)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                Reserve(l);
                LuaNative.lua_createtable(l, 0, 0);
                var table = LuaNative.lua_gettop(l);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    PushText(ref reader, l);
                    reader.Read();
                    ReadValue(ref reader, l);
                    LuaNative.lua_rawset(l, table);
                }

                break;
            case JsonTokenType.StartArray:
                Reserve(l);
                LuaNative.lua_createtable(l, 0, 0);
                var array = LuaNative.lua_gettop(l);
                var index = 0L;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    ReadValue(ref reader, l);
                    LuaNative.lua_rawseti(l, array, ++index);
                }

                break;
            case JsonTokenType.String:
                PushText(ref reader, l);
                break;
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out var integer))
                {
                    LuaNative.lua_pushinteger(l, integer);
                }
                else if (reader.TryGetDouble(out var number) && double.IsFinite(number))
                {
                    LuaNative.lua_pushnumber(l, number);
                }
                else
                {
                    throw new LuaArgumentException("json.decode: a number is out of range");
                }

                break;
            case JsonTokenType.True:
                LuaMarshal.PushBoolean(l, true);
                break;
            case JsonTokenType.False:
                LuaMarshal.PushBoolean(l, false);
                break;
            default:
                LuaNative.lua_pushlightuserdata(l, null);
                break;
        }
    }

    private static void PushText(ref Utf8JsonReader reader, IntPtr l)
    {
        if (!reader.ValueIsEscaped)
        {
            LuaMarshal.PushBytes(l, reader.ValueSpan);
            return;
        }

        var rented = ArrayPool<byte>.Shared.Rent(reader.ValueSpan.Length);
        try
        {
            var length = reader.CopyString(rented);
            LuaMarshal.PushBytes(l, rented.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static void Reserve(IntPtr l)
    {
        if (LuaNative.lua_checkstack(l, 4) == 0)
        {
            throw new LuaArgumentException("json.decode: out of stack space");
        }
    }
}
