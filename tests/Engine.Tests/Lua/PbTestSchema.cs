using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Engine.Tests.Lua;

/// <summary>
/// Descriptor sets for the "pb" tests: a hand-made proto3 file with every scalar type, a proto2 file
/// with declared defaults, and the library's own generated files (descriptor, struct, timestamp).
/// </summary>
internal static class PbTestSchema
{
    public static byte[] TestFiles()
    {
        var color = new EnumDescriptorProto { Name = "Color" };
        color.Value.Add(new EnumValueDescriptorProto { Name = "RED", Number = 0 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "GREEN", Number = 1 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "BLUE", Number = 2 });

        var inner = new DescriptorProto { Name = "Inner" };
        inner.Field.Add(Field("id", 1, Type.Int32));
        inner.Field.Add(Field("tags", 2, Type.String, Label.Repeated));

        var namesEntry = new DescriptorProto { Name = "NamesEntry", Options = new MessageOptions { MapEntry = true } };
        namesEntry.Field.Add(Field("key", 1, Type.Int32));
        namesEntry.Field.Add(Field("value", 2, Type.String));

        var all = new DescriptorProto { Name = "AllTypes" };
        all.NestedType.Add(namesEntry);
        all.OneofDecl.Add(new OneofDescriptorProto { Name = "choice" });
        all.Field.Add(Field("d", 1, Type.Double));
        all.Field.Add(Field("f", 2, Type.Float));
        all.Field.Add(Field("i64", 3, Type.Int64));
        all.Field.Add(Field("u64", 4, Type.Uint64));
        all.Field.Add(Field("i32", 5, Type.Int32));
        all.Field.Add(Field("f64", 6, Type.Fixed64));
        all.Field.Add(Field("f32", 7, Type.Fixed32));
        all.Field.Add(Field("b", 8, Type.Bool));
        all.Field.Add(Field("s", 9, Type.String));
        all.Field.Add(Field("by", 12, Type.Bytes));
        all.Field.Add(Field("u32", 13, Type.Uint32));
        all.Field.Add(Field("color", 14, Type.Enum, typeName: ".test.Color"));
        all.Field.Add(Field("sf32", 15, Type.Sfixed32));
        all.Field.Add(Field("sf64", 16, Type.Sfixed64));
        all.Field.Add(Field("si32", 17, Type.Sint32));
        all.Field.Add(Field("si64", 18, Type.Sint64));
        all.Field.Add(Field("packed_ints", 19, Type.Int32, Label.Repeated));
        var loose = Field("loose_ints", 20, Type.Sint64, Label.Repeated);
        loose.Options = new FieldOptions { Packed = false };
        all.Field.Add(loose);
        all.Field.Add(Field("inner", 21, Type.Message, typeName: ".test.Inner"));
        all.Field.Add(Field("names", 22, Type.Message, Label.Repeated, ".test.AllTypes.NamesEntry"));
        var text = Field("text", 23, Type.String);
        text.OneofIndex = 0;
        all.Field.Add(text);
        var number = Field("number", 24, Type.Int32);
        number.OneofIndex = 0;
        all.Field.Add(number);
        all.Field.Add(Field("colors", 25, Type.Enum, Label.Repeated, ".test.Color"));
        all.Field.Add(Field("inners", 26, Type.Message, Label.Repeated, ".test.Inner"));

        // A floating-point map key: the schema language forbids it, a hand-made descriptor set need not.
        var ratiosEntry = new DescriptorProto { Name = "RatiosEntry", Options = new MessageOptions { MapEntry = true } };
        ratiosEntry.Field.Add(Field("key", 1, Type.Double));
        ratiosEntry.Field.Add(Field("value", 2, Type.Int32));
        var oddMap = new DescriptorProto { Name = "OddMap" };
        oddMap.NestedType.Add(ratiosEntry);
        oddMap.Field.Add(Field("ratios", 1, Type.Message, Label.Repeated, ".test.OddMap.RatiosEntry"));

        // A map of messages with a field name too long for Lua to intern: each push of the name allocates.
        var item = new DescriptorProto { Name = "Item" };
        item.Field.Add(Field("count_of_items_on_this_shelf_when_last_counted", 1, Type.Int32));
        var itemsEntry = new DescriptorProto { Name = "ItemsEntry", Options = new MessageOptions { MapEntry = true } };
        itemsEntry.Field.Add(Field("key", 1, Type.String));
        itemsEntry.Field.Add(Field("value", 2, Type.Message, typeName: ".test.Item"));
        var shelf = new DescriptorProto { Name = "Shelf" };
        shelf.NestedType.Add(itemsEntry);
        shelf.Field.Add(Field("items", 1, Type.Message, Label.Repeated, ".test.Shelf.ItemsEntry"));

        var proto3 = new FileDescriptorProto { Name = "test/all.proto", Package = "test", Syntax = "proto3" };
        proto3.MessageType.Add(item);
        proto3.MessageType.Add(shelf);
        proto3.MessageType.Add(oddMap);
        proto3.EnumType.Add(color);
        proto3.MessageType.Add(inner);
        proto3.MessageType.Add(all);

        var legacy = new DescriptorProto { Name = "Legacy" };
        legacy.Field.Add(Field("level", 1, Type.Int32, Label.Optional, defaultValue: "7"));
        legacy.Field.Add(Field("title", 2, Type.String, Label.Optional, defaultValue: "none"));
        legacy.Field.Add(Field("tone", 3, Type.Enum, Label.Optional, ".test.Color", "BLUE"));
        legacy.Field.Add(Field("ratio", 4, Type.Double, Label.Optional, defaultValue: "-inf"));
        legacy.Field.Add(Field("flag", 5, Type.Bool, Label.Optional, defaultValue: "true"));
        legacy.Field.Add(Field("plain", 6, Type.Int32));
        var proto2 = new FileDescriptorProto { Name = "test/legacy.proto", Package = "test", Syntax = "proto2" };
        proto2.Dependency.Add("test/all.proto");
        proto2.MessageType.Add(legacy);

        // Dependents first: the loader must order them itself.
        var set = new FileDescriptorSet();
        set.File.Add(proto2);
        set.File.Add(proto3);
        return set.ToByteArray();
    }

    public static byte[] LibraryFiles()
    {
        var set = new FileDescriptorSet();
        set.File.Add(FileDescriptorProto.Descriptor.File.ToProto());
        set.File.Add(Struct.Descriptor.File.ToProto());
        set.File.Add(Timestamp.Descriptor.File.ToProto());
        return set.ToByteArray();
    }

    private static FieldDescriptorProto Field(string name, int number, Type type, Label label = Label.Optional, string? typeName = null, string? defaultValue = null)
    {
        var field = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label, JsonName = name };
        if (typeName != null)
        {
            field.TypeName = typeName;
        }

        if (defaultValue != null)
        {
            field.DefaultValue = defaultValue;
        }

        return field;
    }
}
