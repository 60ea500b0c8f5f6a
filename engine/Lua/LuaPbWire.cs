using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Engine.Lua;

/// <summary>What the encoder and decoder share: wire types and default values of fields.</summary>
internal static class LuaPbWire
{
    public const int MaxDepth = 100;

    public static WireFormat.WireType WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    public static bool IsPackable(FieldType type) => WireTypeOf(type) != WireFormat.WireType.LengthDelimited && type != FieldType.Group;

    /// <summary>The default of a singular non-message field: declared (proto2) or the type's zero value.</summary>
    public static object DefaultOf(FieldDescriptor field)
    {
        var declared = field.ToProto() is { HasDefaultValue: true } proto ? proto.DefaultValue : null;
        switch (field.FieldType)
        {
            case FieldType.Bool:
                return declared == "true";
            case FieldType.String:
            case FieldType.Bytes:
                return declared ?? string.Empty;
            case FieldType.Enum:
                return declared ?? field.EnumType.Values[0].Name;
            case FieldType.Double:
            case FieldType.Float:
                return declared switch
                {
                    null => 0.0,
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.Parse(declared, CultureInfo.InvariantCulture),
                };
            case FieldType.UInt64:
            case FieldType.Fixed64:
                return declared == null ? 0L : unchecked((long)ulong.Parse(declared, CultureInfo.InvariantCulture));
            default:
                return declared == null ? 0L : long.Parse(declared, CultureInfo.InvariantCulture);
        }
    }

    public static string Describe(FieldDescriptor field) => $"field '{field.Name}' of {field.ContainingType.FullName}";
}
