using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Engine.Lua;

/// <summary>
/// The message and enum types that <c>pb.load</c> has seen, by full name. Each load adds the files of
/// one serialized descriptor set; files load in dependency order together with those loaded before.
/// </summary>
internal sealed class LuaPbSchema
{
    private readonly Dictionary<string, FileDescriptorProto> m_files = [];
    private readonly Dictionary<string, MessageDescriptor> m_messages = [];

    /// <summary>Changes with every load, since each load rebuilds every descriptor.</summary>
    public int Generation { get; private set; }

    public void Load(ReadOnlySpan<byte> descriptorSet)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        var files = new Dictionary<string, FileDescriptorProto>(m_files);
        foreach (var file in set.File)
        {
            files[file.Name] = file;
        }

        var built = FileDescriptor.BuildFromByteStrings(Ordered(files).Select(f => f.ToByteString()));
        m_files.Clear();
        foreach (var (name, file) in files)
        {
            m_files[name] = file;
        }

        m_messages.Clear();
        Generation++;
        foreach (var file in built)
        {
            foreach (var message in file.MessageTypes)
            {
                Add(message);
            }
        }
    }

    public MessageDescriptor Find(string typeName)
    {
        var name = typeName.StartsWith('.') ? typeName[1..] : typeName;
        return m_messages.TryGetValue(name, out var message) ? message : throw new LuaArgumentException($"pb: unknown message type '{typeName}'");
    }

    private static List<FileDescriptorProto> Ordered(Dictionary<string, FileDescriptorProto> files)
    {
        var ordered = new List<FileDescriptorProto>();
        var state = new Dictionary<string, bool>();
        void Visit(FileDescriptorProto file)
        {
            if (state.TryGetValue(file.Name, out var done))
            {
                if (!done)
                {
                    throw new LuaArgumentException($"pb.load: import cycle through '{file.Name}'");
                }

                return;
            }

            state[file.Name] = false;
            foreach (var dependency in file.Dependency)
            {
                if (!files.TryGetValue(dependency, out var imported))
                {
                    throw new LuaArgumentException($"pb.load: '{file.Name}' imports '{dependency}', which is not loaded");
                }

                Visit(imported);
            }

            state[file.Name] = true;
            ordered.Add(file);
        }

        foreach (var file in files.Values)
        {
            Visit(file);
        }

        return ordered;
    }

    private void Add(MessageDescriptor message)
    {
        m_messages[message.FullName] = message;
        foreach (var nested in message.NestedTypes)
        {
            Add(nested);
        }
    }
}
