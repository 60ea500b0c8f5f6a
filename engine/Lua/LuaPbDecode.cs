using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Engine.Lua;

/// <summary>
/// <c>pb.decode(typeName, bytes)</c> → table. Accepts packed and unpacked repeated scalars alike, skips
/// unknown fields and fields sent with a wire type their declaration does not have; a later member of
/// a oneof clears the earlier one. Absent singular fields read as their defaults through a shared
/// metatable per message type, so the table holds only what was sent and encodes back to the same
/// bytes; absent repeated fields and maps are fresh empty tables.
/// </summary>
internal sealed unsafe class LuaPbDecode(LuaPbSchema schema) : LuaCallable
{
    private readonly Dictionary<MessageDescriptor, int> m_metatables = [];
    private readonly Dictionary<FieldDescriptor, object> m_defaults = [];
    private int m_generation;

    public override int Invoke(LuaEnv env, IntPtr l)
    {
        var typeName = LuaNative.lua_type(l, 1) == LuaNative.TypeString ? LuaMarshal.ReadString(l, 1)! : throw new LuaArgumentException("bad argument #1 to 'decode' (type name expected)");
        if (LuaNative.lua_type(l, 2) != LuaNative.TypeString)
        {
            throw new LuaArgumentException($"bad argument #2 to 'decode' (string expected, got {LuaMarshal.TypeName(LuaNative.lua_type(l, 2))})");
        }

        var message = schema.Find(typeName);
        if (m_generation != schema.Generation)
        {
            foreach (var reference in m_metatables.Values)
            {
                LuaNative.luaL_unref(l, LuaNative.RegistryIndex, reference);
            }

            m_metatables.Clear();
            m_defaults.Clear();
            m_generation = schema.Generation;
        }

        var bytes = LuaMarshal.ReadSpan(l, 2).ToArray();
        LuaNative.lua_settop(l, 0);
        try
        {
            DecodeMessage(l, new CodedInputStream(bytes), message, 0);
        }
        catch (Exception ex) when (ex is not LuaArgumentException)
        {
            throw new LuaArgumentException($"pb.decode: {typeName}: {ex.Message}");
        }

        return 1;
    }

    private void DecodeMessage(IntPtr l, CodedInputStream input, MessageDescriptor message, int depth)
    {
        if (depth > LuaPbWire.MaxDepth)
        {
            throw new LuaArgumentException($"pb.decode: messages nested deeper than {LuaPbWire.MaxDepth}");
        }

        if (LuaNative.lua_checkstack(l, 8) == 0)
        {
            throw new LuaArgumentException("pb.decode: out of stack space");
        }

        LuaNative.lua_createtable(l, 0, 0);
        var table = LuaNative.lua_gettop(l);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var field = message.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            var wireType = WireFormat.GetTagWireType(tag);
            if (field == null || field.FieldType == FieldType.Group)
            {
                input.SkipLastField();
                continue;
            }

            if (field.IsMap)
            {
                if (wireType != WireFormat.WireType.LengthDelimited)
                {
                    input.SkipLastField();
                    continue;
                }

                Container(l, table, field);
                DecodeMapEntry(l, input.ReadBytes(), field, depth);
                LuaNative.lua_rawset(l, -3);
                LuaNative.lua_settop(l, table);
            }
            else if (field.IsRepeated)
            {
                var packed = wireType == WireFormat.WireType.LengthDelimited && LuaPbWire.IsPackable(field.FieldType);
                if (!packed && wireType != LuaPbWire.WireTypeOf(field.FieldType))
                {
                    input.SkipLastField();
                    continue;
                }

                var array = Container(l, table, field);
                var count = (long)LuaNative.lua_rawlen(l, array);
                if (packed)
                {
                    var inner = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!inner.IsAtEnd)
                    {
                        PushValue(l, inner, field, field.FieldType, depth);
                        LuaNative.lua_rawseti(l, array, ++count);
                    }
                }
                else
                {
                    PushValue(l, input, field, field.FieldType, depth);
                    LuaNative.lua_rawseti(l, array, ++count);
                }

                LuaNative.lua_settop(l, table);
            }
            else
            {
                if (wireType != LuaPbWire.WireTypeOf(field.FieldType))
                {
                    input.SkipLastField();
                    continue;
                }

                if (field.RealContainingOneof is { } oneof)
                {
                    foreach (var member in oneof.Fields)
                    {
                        LuaMarshal.PushString(l, member.Name);
                        LuaNative.lua_pushnil(l);
                        LuaNative.lua_rawset(l, table);
                    }
                }

                LuaMarshal.PushString(l, field.Name);
                PushValue(l, input, field, field.FieldType, depth);
                LuaNative.lua_rawset(l, table);
            }
        }

        FillContainers(l, table, message);
        PushMetatable(l, message);
        LuaNative.lua_setmetatable(l, table);
    }

    /// <summary>Pushes the map key and value of one entry (key and value default when absent).</summary>
    private void DecodeMapEntry(IntPtr l, ByteString entryBytes, FieldDescriptor field, int depth)
    {
        var entry = field.MessageType;
        var keyField = entry.FindFieldByNumber(1);
        var valueField = entry.FindFieldByNumber(2);
        var input = new CodedInputStream(entryBytes.ToByteArray());
        var top = LuaNative.lua_gettop(l);
        PushDefault(l, keyField);
        if (valueField.FieldType == FieldType.Message)
        {
            DecodeMessage(l, new CodedInputStream([]), valueField.MessageType, depth + 1);
        }
        else
        {
            PushDefault(l, valueField);
        }

        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var number = WireFormat.GetTagFieldNumber(tag);
            var target = number == 1 ? keyField : number == 2 ? valueField : null;
            if (target == null || WireFormat.GetTagWireType(tag) != LuaPbWire.WireTypeOf(target.FieldType))
            {
                input.SkipLastField();
                continue;
            }

            PushValue(l, input, target, target.FieldType, depth);
            LuaNative.lua_copy(l, -1, top + number);
            LuaNative.lua_settop(l, -2);
        }

        // Setting a NaN key raises a Lua error, which must not start from here; a descriptor set made by
        // hand can declare a floating-point key.
        if (LuaNative.lua_type(l, top + 1) == LuaNative.TypeNumber && double.IsNaN(LuaNative.lua_tonumberx(l, top + 1, null)))
        {
            throw new LuaArgumentException($"pb.decode: {LuaPbWire.Describe(field)}: a map key is NaN");
        }
    }

    private void PushValue(IntPtr l, CodedInputStream input, FieldDescriptor field, FieldType type, int depth)
    {
        switch (type)
        {
            case FieldType.Double:
                LuaNative.lua_pushnumber(l, input.ReadDouble());
                break;
            case FieldType.Float:
                LuaNative.lua_pushnumber(l, input.ReadFloat());
                break;
            case FieldType.Int64:
                LuaNative.lua_pushinteger(l, input.ReadInt64());
                break;
            case FieldType.UInt64:
                LuaNative.lua_pushinteger(l, unchecked((long)input.ReadUInt64()));
                break;
            case FieldType.Fixed64:
                LuaNative.lua_pushinteger(l, unchecked((long)input.ReadFixed64()));
                break;
            case FieldType.SFixed64:
                LuaNative.lua_pushinteger(l, input.ReadSFixed64());
                break;
            case FieldType.SInt64:
                LuaNative.lua_pushinteger(l, input.ReadSInt64());
                break;
            case FieldType.Int32:
                LuaNative.lua_pushinteger(l, input.ReadInt32());
                break;
            case FieldType.SFixed32:
                LuaNative.lua_pushinteger(l, input.ReadSFixed32());
                break;
            case FieldType.SInt32:
                LuaNative.lua_pushinteger(l, input.ReadSInt32());
                break;
            case FieldType.UInt32:
                LuaNative.lua_pushinteger(l, input.ReadUInt32());
                break;
            case FieldType.Fixed32:
                LuaNative.lua_pushinteger(l, input.ReadFixed32());
                break;
            case FieldType.Bool:
                LuaMarshal.PushBoolean(l, input.ReadBool());
                break;
            case FieldType.Enum:
                PushEnum(l, field, input.ReadEnum());
                break;
            case FieldType.Message:
                DecodeMessage(l, new CodedInputStream(input.ReadBytes().ToByteArray()), field.MessageType, depth + 1);
                break;
            default:
                LuaMarshal.PushBytes(l, input.ReadBytes().Span);
                break;
        }
    }

    private static void PushEnum(IntPtr l, FieldDescriptor field, int number)
    {
        if (field.EnumType.FindValueByNumber(number) is { } value)
        {
            LuaMarshal.PushString(l, value.Name);
        }
        else
        {
            LuaNative.lua_pushinteger(l, number);
        }
    }

    /// <summary>Pushes table[field] for a repeated field or map, creating it when absent; returns its slot.</summary>
    private static int Container(IntPtr l, int table, FieldDescriptor field)
    {
        LuaMarshal.PushString(l, field.Name);
        if (LuaNative.lua_rawget(l, table) != LuaNative.TypeTable)
        {
            LuaNative.lua_settop(l, -2);
            LuaNative.lua_createtable(l, 0, 0);
            LuaMarshal.PushString(l, field.Name);
            LuaNative.lua_pushvalue(l, -2);
            LuaNative.lua_rawset(l, table);
        }

        return LuaNative.lua_gettop(l);
    }

    private static void FillContainers(IntPtr l, int table, MessageDescriptor message)
    {
        foreach (var field in message.Fields.InDeclarationOrder())
        {
            if (!field.IsMap && !field.IsRepeated)
            {
                continue;
            }

            LuaMarshal.PushString(l, field.Name);
            if (LuaNative.lua_rawget(l, table) <= LuaNative.TypeNil)
            {
                LuaMarshal.PushString(l, field.Name);
                LuaNative.lua_createtable(l, 0, 0);
                LuaNative.lua_rawset(l, table);
            }

            LuaNative.lua_settop(l, table);
        }
    }

    /// <summary>Pushes the metatable whose <c>__index</c> holds the defaults of the message's singular fields.</summary>
    private void PushMetatable(IntPtr l, MessageDescriptor message)
    {
        if (!m_metatables.TryGetValue(message, out var reference))
        {
            var defaults = LuaStack.NewTable(l);
            foreach (var field in message.Fields.InDeclarationOrder())
            {
                if (field.IsMap || field.IsRepeated || field.RealContainingOneof != null || field.FieldType is FieldType.Message or FieldType.Group)
                {
                    continue;
                }

                PushDefault(l, field);
                LuaStack.SetField(l, defaults, field.Name);
            }

            var metatable = LuaStack.NewTable(l);
            LuaNative.lua_pushvalue(l, defaults);
            LuaStack.SetField(l, metatable, "__index");
            reference = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
            LuaNative.lua_settop(l, -2);
            m_metatables[message] = reference;
        }

        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, reference);
    }

    private void PushDefault(IntPtr l, FieldDescriptor field)
    {
        if (!m_defaults.TryGetValue(field, out var value))
        {
            value = LuaPbWire.DefaultOf(field);
            m_defaults[field] = value;
        }

        // Defaults are booleans, numbers and strings, all plain values.
        LuaMarshal.PushPlain(l, value);
    }
}
