using System.Collections;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Converts JSON values of prefab, scene and data files into field values: numbers, texts, enums, vectors and
/// colours, arrays and lists, nested data objects (of a derived class as {"type", "fields"}), references to objects of the same tree ({"ref": id}) and to
/// assets ({"asset": path, "sub": name}); a volume setting is stored as its value alone.
/// </summary>
internal static class StoredValueReader
{
    /// <summary>Types stored as a JSON array of numbers, such as vectors and colours.</summary>
    private static readonly Dictionary<Type, Func<float[], object>> s_numberTuples = StoredEngineTypes.CreateNumberTuples();

    /// <summary>Types that live in an object tree and are stored as {"ref": id} unless they are assets (prefabs).</summary>
    public static Func<Type, bool> IsTreeReference { get; set; } = StoredEngineTypes.IsTreeReference;

    public static object? Read(JsonElement value, Type type, IStoredReferenceResolver resolver)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }

        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            return Read(value, underlying, resolver);
        }

        if (type == typeof(string))
        {
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Mismatch(value, type);
        }

        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(value, type),
            };
        }

        if (type.IsEnum)
        {
            return ReadEnum(value, type);
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(value, type);
        }

        if (s_numberTuples.TryGetValue(type, out var tuple))
        {
            return tuple(ReadFloats(value, type));
        }

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = ReadItems(value, elementType, resolver);
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(List<>) || type.GetGenericTypeDefinition() == typeof(IReadOnlyList<>)))
        {
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(type.GetGenericArguments()[0]))!;
            foreach (var item in ReadItems(value, type.GetGenericArguments()[0], resolver))
            {
                list.Add(item);
            }

            return list;
        }

        if (value.ValueKind != JsonValueKind.Object)
        {
            throw Mismatch(value, type);
        }

        if (value.TryGetProperty("asset", out var assetPath))
        {
            if (assetPath.ValueKind != JsonValueKind.String)
            {
                throw new StoredValueException("an asset reference needs a path text");
            }

            var sub = value.TryGetProperty("sub", out var subName) && subName.ValueKind == JsonValueKind.String ? subName.GetString() : null;
            return resolver.ResolveAsset(assetPath.GetString()!, sub, type);
        }

        if (IsTreeReference(type))
        {
            return value.TryGetProperty("ref", out var id) && id.TryGetInt64(out var objectId)
                ? resolver.ResolveObject(objectId, type)
                : throw new StoredValueException($"a {type.Name} is stored as {{\"ref\": id}}");
        }

        return ReadData(value, type, resolver);
    }

    /// <summary>Sets every field named in <paramref name="fields"/> on <paramref name="target"/>; unknown names are errors.</summary>
    public static void ReadFields(JsonElement fields, object target, IStoredReferenceResolver resolver)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw new StoredValueException($"fields of {target.GetType().Name} must be a JSON object");
        }

        var table = FieldRegistry.FieldsOf(target.GetType());
        foreach (var property in fields.EnumerateObject())
        {
            var field = table.Find(property.Name)
                ?? throw new StoredValueException($"{target.GetType().Name} has no stored field {property.Name}");
            try
            {
                // A volume setting is stored as its value, which overrides the one the component was made with.
                if (property.Value.ValueKind != JsonValueKind.Object && field.Get(target) is Pipeline.VolumeParameter parameter)
                {
                    parameter.OverrideStored(Read(property.Value, parameter.ValueType, resolver));
                    continue;
                }

                field.Set(target, Read(property.Value, field.FieldType, resolver));
            }
            catch (StoredValueException ex)
            {
                throw new StoredValueException($"{target.GetType().Name}.{field.Name}: {ex.Message}");
            }
        }
    }

    private static object ReadData(JsonElement value, Type type, IStoredReferenceResolver resolver)
    {
        // {"type": name, "fields": {...}} stores an object of a class deriving from the field's type.
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("type", out var typeName) && typeName.ValueKind == JsonValueKind.String
            && value.TryGetProperty("fields", out var derivedFields))
        {
            var derived = FieldRegistry.ResolveType(typeName.GetString()!, type)
                ?? throw new StoredValueException($"no single type '{typeName.GetString()}' deriving from {type.Name}");
            return ReadData(derivedFields, derived, resolver);
        }

        if (type.IsAbstract || type.IsInterface || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null))
        {
            throw new StoredValueException($"{type.Name} cannot be made from stored data");
        }

        var instance = Activator.CreateInstance(type)!;
        ReadFields(value, instance, resolver);
        return instance;
    }

    private static List<object?> ReadItems(JsonElement value, Type elementType, IStoredReferenceResolver resolver)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(value, elementType.MakeArrayType());
        }

        var items = new List<object?>(value.GetArrayLength());
        foreach (var item in value.EnumerateArray())
        {
            items.Add(Read(item, elementType, resolver));
        }

        return items;
    }

    private static object ReadEnum(JsonElement value, Type type)
    {
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), out var named))
        {
            return named!;
        }

        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number))
        {
            return Enum.ToObject(type, number);
        }

        throw Mismatch(value, type);
    }

    private static object ReadNumber(JsonElement value, Type type)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            throw Mismatch(value, type);
        }

        object? number = Type.GetTypeCode(type) switch
        {
            TypeCode.Single => value.TryGetSingle(out var f) ? f : null,
            TypeCode.Double => value.TryGetDouble(out var d) ? d : null,
            TypeCode.Decimal => value.TryGetDecimal(out var m) ? m : null,
            TypeCode.Int32 => value.TryGetInt32(out var i) ? i : null,
            TypeCode.UInt32 => value.TryGetUInt32(out var u) ? u : null,
            TypeCode.Int64 => value.TryGetInt64(out var l) ? l : null,
            TypeCode.UInt64 => value.TryGetUInt64(out var ul) ? ul : null,
            TypeCode.Int16 => value.TryGetInt16(out var s) ? s : null,
            TypeCode.UInt16 => value.TryGetUInt16(out var us) ? us : null,
            TypeCode.Byte => value.TryGetByte(out var b) ? b : null,
            TypeCode.SByte => value.TryGetSByte(out var sb) ? sb : null,
            _ => null,
        };
        return number ?? throw Mismatch(value, type);
    }

    private static float[] ReadFloats(JsonElement value, Type type)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() > 4)
        {
            throw Mismatch(value, type);
        }

        var numbers = new float[value.GetArrayLength()];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            numbers[i++] = item.ValueKind == JsonValueKind.Number && item.TryGetSingle(out var f) ? f : throw Mismatch(value, type);
        }

        return numbers;
    }

    private static StoredValueException Mismatch(JsonElement value, Type type) =>
        new($"a JSON {value.ValueKind} cannot be stored in a {type.Name}");
}
