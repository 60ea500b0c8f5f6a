using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Engine.Lua;

/// <summary>
/// <c>pb.encode(typeName, table)</c> → bytes. Fields are written in field-number order; fields without
/// presence are left out when they hold their default, as the reference encoder does.
/// </summary>
internal sealed unsafe class LuaPbEncode(LuaPbSchema schema) : LuaCallable
{
    public override int Invoke(LuaEnv env, IntPtr l)
    {
        var typeName = LuaNative.lua_type(l, 1) == LuaNative.TypeString ? LuaMarshal.ReadString(l, 1)! : throw new LuaArgumentException("bad argument #1 to 'encode' (type name expected)");
        if (LuaNative.lua_type(l, 2) != LuaNative.TypeTable)
        {
            throw new LuaArgumentException($"bad argument #2 to 'encode' (table expected, got {LuaMarshal.TypeName(LuaNative.lua_type(l, 2))})");
        }

        var message = schema.Find(typeName);
        LuaNative.lua_settop(l, 2);

        // Field names are pushed while maps are walked, and pushing may run the collector.
        byte[] bytes;
        var paused = LuaStack.PauseCollector(l);
        try
        {
            bytes = EncodeMessage(l, 2, message, 0);
        }
        finally
        {
            LuaStack.ResumeCollector(l, paused);
        }

        LuaMarshal.PushBytes(l, bytes);
        return 1;
    }

    private static byte[] EncodeMessage(IntPtr l, int table, MessageDescriptor message, int depth)
    {
        if (depth > LuaPbWire.MaxDepth)
        {
            throw new LuaArgumentException($"pb.encode: messages nested deeper than {LuaPbWire.MaxDepth} (a cycle?)");
        }

        if (LuaNative.lua_checkstack(l, 8) == 0)
        {
            throw new LuaArgumentException("pb.encode: out of stack space");
        }

        using var stream = new MemoryStream();
        using (var output = new CodedOutputStream(stream, true))
        {
            foreach (var field in message.Fields.InFieldNumberOrder())
            {
                LuaMarshal.PushString(l, field.Name);
                LuaNative.lua_rawget(l, table);
                var value = LuaNative.lua_gettop(l);
                if (LuaNative.lua_type(l, value) > LuaNative.TypeNil)
                {
                    if (field.IsMap)
                    {
                        WriteMap(output, l, value, field, depth);
                    }
                    else if (field.IsRepeated)
                    {
                        WriteRepeated(output, l, value, field, depth);
                    }
                    else if (field.HasPresence || !IsDefault(l, value, field))
                    {
                        output.WriteTag(field.FieldNumber, LuaPbWire.WireTypeOf(field.FieldType));
                        WriteValue(output, l, value, field, field.FieldType, MessageOf(field), depth);
                    }
                }

                LuaNative.lua_settop(l, value - 1);
            }
        }

        return stream.ToArray();
    }

    private static void WriteRepeated(CodedOutputStream output, IntPtr l, int array, FieldDescriptor field, int depth)
    {
        CheckTable(l, array, field);
        var count = (long)LuaNative.lua_rawlen(l, array);
        if (count == 0)
        {
            return;
        }

        if (field.IsPacked && LuaPbWire.IsPackable(field.FieldType))
        {
            using var packed = new MemoryStream();
            using (var inner = new CodedOutputStream(packed, true))
            {
                for (var i = 1L; i <= count; i++)
                {
                    LuaNative.lua_rawgeti(l, array, i);
                    WriteValue(inner, l, LuaNative.lua_gettop(l), field, field.FieldType, null, depth);
                    LuaNative.lua_settop(l, -2);
                }
            }

            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(packed.GetBuffer(), 0, (int)packed.Length));
            CheckLength(output, 0);
            return;
        }

        for (var i = 1L; i <= count; i++)
        {
            LuaNative.lua_rawgeti(l, array, i);
            output.WriteTag(field.FieldNumber, LuaPbWire.WireTypeOf(field.FieldType));
            WriteValue(output, l, LuaNative.lua_gettop(l), field, field.FieldType, MessageOf(field), depth);
            LuaNative.lua_settop(l, -2);
        }
    }

    private static void WriteMap(CodedOutputStream output, IntPtr l, int map, FieldDescriptor field, int depth)
    {
        CheckTable(l, map, field);
        var entry = field.MessageType;
        var keyField = entry.FindFieldByNumber(1);
        var valueField = entry.FindFieldByNumber(2);
        LuaNative.lua_pushnil(l);
        while (LuaNative.lua_next(l, map) != 0)
        {
            var top = LuaNative.lua_gettop(l);
            using var stream = new MemoryStream();
            using (var inner = new CodedOutputStream(stream, true))
            {
                inner.WriteTag(1, LuaPbWire.WireTypeOf(keyField.FieldType));
                if (keyField.FieldType == FieldType.String && LuaNative.lua_type(l, top - 1) == LuaNative.TypeNumber)
                {
                    // A number key of a string map is formatted here: converting it on the stack would break the traversal.
                    inner.WriteString(LuaMarshal.NumberText(l, top - 1));
                }
                else
                {
                    WriteValue(inner, l, top - 1, keyField, keyField.FieldType, null, depth);
                }

                inner.WriteTag(2, LuaPbWire.WireTypeOf(valueField.FieldType));
                WriteValue(inner, l, top, valueField, valueField.FieldType, MessageOf(valueField), depth);
            }

            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(stream.GetBuffer(), 0, (int)stream.Length));
            CheckLength(output, 0);
            LuaNative.lua_settop(l, top - 1);
        }
    }

    private static void WriteValue(CodedOutputStream output, IntPtr l, int index, FieldDescriptor field, FieldType type, MessageDescriptor? message, int depth)
    {
        switch (type)
        {
            case FieldType.Double:
                output.WriteDouble(Number(l, index, field));
                break;
            case FieldType.Float:
                output.WriteFloat((float)Number(l, index, field));
                break;
            case FieldType.Int64:
                output.WriteInt64(Integer(l, index, field, long.MinValue, long.MaxValue));
                break;
            case FieldType.UInt64:
                output.WriteUInt64(unchecked((ulong)Integer(l, index, field, long.MinValue, long.MaxValue)));
                break;
            case FieldType.Fixed64:
                output.WriteFixed64(unchecked((ulong)Integer(l, index, field, long.MinValue, long.MaxValue)));
                break;
            case FieldType.SFixed64:
                output.WriteSFixed64(Integer(l, index, field, long.MinValue, long.MaxValue));
                break;
            case FieldType.SInt64:
                output.WriteSInt64(Integer(l, index, field, long.MinValue, long.MaxValue));
                break;
            case FieldType.Int32:
                output.WriteInt32((int)Integer(l, index, field, int.MinValue, int.MaxValue));
                break;
            case FieldType.SFixed32:
                output.WriteSFixed32((int)Integer(l, index, field, int.MinValue, int.MaxValue));
                break;
            case FieldType.SInt32:
                output.WriteSInt32((int)Integer(l, index, field, int.MinValue, int.MaxValue));
                break;
            case FieldType.UInt32:
                output.WriteUInt32((uint)Integer(l, index, field, 0, uint.MaxValue));
                break;
            case FieldType.Fixed32:
                output.WriteFixed32((uint)Integer(l, index, field, 0, uint.MaxValue));
                break;
            case FieldType.Bool:
                if (LuaNative.lua_type(l, index) != LuaNative.TypeBoolean)
                {
                    throw Expected(l, index, field, "boolean");
                }

                output.WriteBool(LuaNative.lua_toboolean(l, index) != 0);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                if (LuaNative.lua_type(l, index) != LuaNative.TypeString)
                {
                    throw Expected(l, index, field, "string");
                }

                var bytes = LuaMarshal.ReadSpan(l, index);
                CheckLength(output, bytes.Length);
                output.WriteBytes(ByteString.CopyFrom(bytes));
                break;
            case FieldType.Enum:
                output.WriteEnum(EnumNumber(l, index, field));
                break;
            case FieldType.Message:
                CheckTable(l, index, field);
                output.WriteBytes(ByteString.CopyFrom(EncodeMessage(l, index, message!, depth + 1)));
                break;
            default:
                throw new LuaArgumentException($"pb.encode: {LuaPbWire.Describe(field)} is a group, which is not supported");
        }

        CheckLength(output, 0);
    }

    /// <summary>
    /// Stops a message that grows past what may cross into Lua as soon as it does: tables that share their parts are
    /// small in Lua, but the message repeats every shared part.
    /// </summary>
    private static void CheckLength(CodedOutputStream output, int more)
    {
        if (output.Position + more > LuaMarshal.MaxStringBytes)
        {
            throw new LuaArgumentException($"pb.encode: the message grows past the {LuaMarshal.MaxStringBytes} bytes that may cross into Lua");
        }
    }

    private static MessageDescriptor? MessageOf(FieldDescriptor field) => field.FieldType == FieldType.Message ? field.MessageType : null;

    private static bool IsDefault(IntPtr l, int index, FieldDescriptor field)
    {
        switch (LuaNative.lua_type(l, index))
        {
            case LuaNative.TypeNumber:
                return LuaNative.lua_tonumberx(l, index, null) == 0;
            case LuaNative.TypeBoolean:
                return LuaNative.lua_toboolean(l, index) == 0;
            case LuaNative.TypeString:
                return field.FieldType == FieldType.Enum ? EnumNumber(l, index, field) == 0 : LuaNative.lua_rawlen(l, index) == 0;
            default:
                return false;
        }
    }

    private static int EnumNumber(IntPtr l, int index, FieldDescriptor field)
    {
        if (LuaNative.lua_type(l, index) == LuaNative.TypeString)
        {
            var name = LuaMarshal.ReadString(l, index)!;
            return field.EnumType.FindValueByName(name)?.Number ?? throw new LuaArgumentException($"pb.encode: {LuaPbWire.Describe(field)}: '{name}' is not a value of {field.EnumType.FullName}");
        }

        return (int)Integer(l, index, field, int.MinValue, int.MaxValue);
    }

    private static double Number(IntPtr l, int index, FieldDescriptor field) =>
        LuaNative.lua_type(l, index) == LuaNative.TypeNumber ? LuaNative.lua_tonumberx(l, index, null) : throw Expected(l, index, field, "number");

    private static long Integer(IntPtr l, int index, FieldDescriptor field, long min, long max)
    {
        if (LuaNative.lua_type(l, index) != LuaNative.TypeNumber)
        {
            throw Expected(l, index, field, "integer");
        }

        int isInteger;
        var value = LuaNative.lua_tointegerx(l, index, &isInteger);
        if (isInteger == 0 || value < min || value > max)
        {
            throw new LuaArgumentException($"pb.encode: {LuaPbWire.Describe(field)}: number out of range or not an integer");
        }

        return value;
    }

    private static void CheckTable(IntPtr l, int index, FieldDescriptor field)
    {
        if (LuaNative.lua_type(l, index) != LuaNative.TypeTable)
        {
            throw Expected(l, index, field, "table");
        }
    }

    private static LuaArgumentException Expected(IntPtr l, int index, FieldDescriptor field, string expected) =>
        new($"pb.encode: {LuaPbWire.Describe(field)}: {expected} expected, got {LuaMarshal.TypeName(LuaNative.lua_type(l, index))}");
}
