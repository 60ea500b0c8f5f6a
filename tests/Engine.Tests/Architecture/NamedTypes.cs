/*
 * Reads an assembly's metadata and IL from its file, without running its code, and lists which
 * types each type names. In walks the type definitions, NamedBy gathers the names from one
 * definition's declarations, and OfBody scans the instructions of each method. All of them resolve
 * metadata handles through OfEntity, which calls itself until it reaches types, while
 * TypeNameProvider turns signatures into arrays of names.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Engine.Tests.Architecture;

/// <summary>
/// Which types each type of a built assembly names: in its base type, interfaces, generic constraints, attributes,
/// fields, properties, events, method signatures and locals, and in the instructions of its method bodies. Nested and
/// compiler-made types (closures, iterators) count as the outermost type that declares them.
/// </summary>
internal static class NamedTypes
{
    /// <summary>
    /// Operand kind of each IL instruction by its numeric value, taken from the static fields of
    /// OpCodes. OfBody needs it to know how many bytes follow an instruction.
    /// </summary>
    private static readonly Dictionary<short, OperandType> s_operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>Every (naming type, named type) pair of the assembly, by full name.</summary>
    public static IReadOnlyList<(string From, string Named)> In(Assembly assembly)
    {
        // The metadata reader looks into memory owned by the PEReader, so every name must be
        // collected before this method returns. Disposing the PEReader also closes the file
        // stream.
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        var reader = pe.GetMetadataReader();
        // A set, because a type usually names another many times and one pair is enough.
        var pairs = new HashSet<(string, string)>();
        foreach (var handle in reader.TypeDefinitions)
        {
            var from = TypeNameProvider.FullName(reader, Outermost(reader, handle)).Split('+')[0];
            foreach (var named in NamedBy(pe, reader, handle))
            {
                // Nested names are joined with '+', so N.A+B is recorded as N.A. A type that names
                // itself or its own nested types yields a pair with itself.
                pairs.Add((from, named.Split('+')[0]));
            }
        }

        return [.. pairs];
    }

    /// <summary>
    /// Climbs the declaring types until one has none, so a closure inside a nested class is charged
    /// to the top-level class.
    /// </summary>
    private static TypeDefinitionHandle Outermost(MetadataReader reader, TypeDefinitionHandle handle)
    {
        while (reader.GetTypeDefinition(handle).GetDeclaringType() is { IsNil: false } declaring)
        {
            handle = declaring;
        }

        return handle;
    }

    /// <summary>
    /// Collects into a list rather than yielding, so the lazy results of the helpers are consumed
    /// while the PE reader is still open. Duplicates are left for the caller's set to remove.
    /// </summary>
    private static IEnumerable<string> NamedBy(PEReader pe, MetadataReader reader, TypeDefinitionHandle handle)
    {
        var type = reader.GetTypeDefinition(handle);
        var names = new List<string>();
        // Interfaces have no base type; their nil handle gives no names.
        names.AddRange(OfEntity(reader, type.BaseType));
        foreach (var implementation in type.GetInterfaceImplementations())
        {
            names.AddRange(OfEntity(reader, reader.GetInterfaceImplementation(implementation).Interface));
        }

        names.AddRange(OfGenericParameters(reader, type.GetGenericParameters()));
        names.AddRange(OfAttributes(reader, type.GetCustomAttributes()));
        foreach (var f in type.GetFields())
        {
            var field = reader.GetFieldDefinition(f);
            names.AddRange(field.DecodeSignature(TypeNameProvider.Instance, null));
            names.AddRange(OfAttributes(reader, field.GetCustomAttributes()));
        }

        foreach (var p in type.GetProperties())
        {
            // A property signature decodes like a method's: the property type is the return type
            // and indexer parameters are the parameters.
            var signature = reader.GetPropertyDefinition(p).DecodeSignature(TypeNameProvider.Instance, null);
            names.AddRange(OfSignature(signature));
        }

        foreach (var e in type.GetEvents())
        {
            names.AddRange(OfEntity(reader, reader.GetEventDefinition(e).Type));
        }

        foreach (var m in type.GetMethods())
        {
            var method = reader.GetMethodDefinition(m);
            names.AddRange(OfSignature(method.DecodeSignature(TypeNameProvider.Instance, null)));
            names.AddRange(OfGenericParameters(reader, method.GetGenericParameters()));
            names.AddRange(OfAttributes(reader, method.GetCustomAttributes()));
            // Abstract and extern methods have no IL body, which the metadata shows as address 0.
            if (method.RelativeVirtualAddress != 0)
            {
                names.AddRange(OfBody(reader, pe.GetMethodBody(method.RelativeVirtualAddress)));
            }
        }

        return names;
    }

    /// <summary>
    /// Yields the types of the locals, then walks the IL one instruction at a time. Each case must
    /// consume exactly its operand's bytes, or the next operand byte would be taken for an
    /// instruction and everything after it misread.
    /// </summary>
    private static IEnumerable<string> OfBody(MetadataReader reader, MethodBodyBlock body)
    {
        if (!body.LocalSignature.IsNil)
        {
            foreach (var local in reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(TypeNameProvider.Instance, null))
            {
                foreach (var name in local)
                {
                    yield return name;
                }
            }
        }

        var il = body.GetILReader();
        while (il.RemainingBytes > 0)
        {
            var first = il.ReadByte();
            // 0xFE introduces a two-byte instruction. The cast to short matches the signed keys of
            // the table: the bytes FE 01 become 0xFE01, which is -511, while the single byte 0x28
            // stays 40.
            var code = first == 0xFE ? (short)(0xFE00 | il.ReadByte()) : first;
            switch (s_operands[code])
            {
                // These operands are four-byte metadata tokens that can lead to types. String
                // tokens cannot, so they fall to the default case and are skipped.
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType or OperandType.InlineSig:
                    foreach (var name in OfEntity(reader, MetadataTokens.EntityHandle(il.ReadInt32())))
                    {
                        yield return name;
                    }

                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count followed by that many four-byte jump offsets: with 3
                    // targets, 4 bytes are read here and 12 more skipped.
                    var targets = il.ReadInt32();
                    il.Offset += 4 * targets;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    il.Offset += 1;
                    break;
                case OperandType.InlineVar:
                    il.Offset += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    il.Offset += 8;
                    break;
                default:
                    // The remaining kinds, such as long branches, 32-bit integers,
                    // single-precision floats and string tokens, all take four bytes.
                    il.Offset += 4;
                    break;
            }
        }
    }

    /// <summary>The types a metadata entity names: a type itself, or a member's declaring type and signature.</summary>
    private static IEnumerable<string> OfEntity(MetadataReader reader, EntityHandle handle)
    {
        if (handle.IsNil)
        {
            return [];
        }

        var provider = TypeNameProvider.Instance;
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                return provider.GetTypeFromDefinition(reader, (TypeDefinitionHandle)handle, 0);
            case HandleKind.TypeReference:
                return provider.GetTypeFromReference(reader, (TypeReferenceHandle)handle, 0);
            case HandleKind.TypeSpecification:
                // A constructed type such as a generic instance or an array has its own signature,
                // which the provider decodes into the names of its parts.
                return provider.GetTypeFromSpecification(reader, null, (TypeSpecificationHandle)handle, 0);
            case HandleKind.FieldDefinition:
                var field = reader.GetFieldDefinition((FieldDefinitionHandle)handle);
                return [.. OfEntity(reader, field.GetDeclaringType()), .. field.DecodeSignature(provider, null)];
            case HandleKind.MethodDefinition:
                var method = reader.GetMethodDefinition((MethodDefinitionHandle)handle);
                return [.. OfEntity(reader, method.GetDeclaringType()), .. OfSignature(method.DecodeSignature(provider, null))];
            case HandleKind.MemberReference:
                var member = reader.GetMemberReference((MemberReferenceHandle)handle);
                // One kind of handle covers both fields and methods of other types, and their
                // signatures must be decoded differently.
                var signature = member.GetKind() == MemberReferenceKind.Field
                    ? member.DecodeFieldSignature(provider, null)
                    : OfSignature(member.DecodeMethodSignature(provider, null));
                return [.. OfEntity(reader, member.Parent), .. signature];
            case HandleKind.MethodSpecification:
                var instantiation = reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                // A call to a generic method names the method's own types and also each type
                // argument, so M<Foo>() yields Foo even where the signature of M does not mention
                // it.
                return [.. OfEntity(reader, instantiation.Method), .. instantiation.DecodeSignature(provider, null).SelectMany(a => a)];
            case HandleKind.StandaloneSignature:
                var standalone = reader.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                // Reached by indirect calls, whose operand is a bare method signature with no
                // declaring type.
                return standalone.GetKind() == StandaloneSignatureKind.Method ? OfSignature(standalone.DecodeMethodSignature(provider, null)) : [];
            default:
                return [];
        }
    }

    /// <summary>
    /// Each type in a signature is already an array of names, so return and parameter types are
    /// flattened into one list.
    /// </summary>
    private static string[] OfSignature(MethodSignature<string[]> signature) =>
        [.. signature.ReturnType, .. signature.ParameterTypes.SelectMany(p => p)];

    /// <summary>
    /// Only constraints add names; an unconstrained type parameter adds nothing.
    /// </summary>
    private static IEnumerable<string> OfGenericParameters(MetadataReader reader, GenericParameterHandleCollection parameters) =>
        parameters.SelectMany(p => reader.GetGenericParameter(p).GetConstraints())
            .SelectMany(c => OfEntity(reader, reader.GetGenericParameterConstraint(c).Type));

    /// <summary>
    /// An attribute is recorded through its constructor, which gives the attribute's type and the
    /// constructor's parameter types. The argument values are not decoded.
    /// </summary>
    private static IEnumerable<string> OfAttributes(MetadataReader reader, CustomAttributeHandleCollection attributes) =>
        attributes.SelectMany(a => OfEntity(reader, reader.GetCustomAttribute(a).Constructor));
}
