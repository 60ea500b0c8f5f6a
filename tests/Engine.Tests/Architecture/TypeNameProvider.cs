/*
 * Flattens a metadata signature into a plain list of type names. The metadata decoder works from
 * the inside out: leaf types arrive first as empty or one-element arrays, and the callbacks for
 * composite types pass those arrays on or join them. A type specification starts a nested decode
 * with the same provider. No state is kept between calls, so one shared instance can serve all
 * callers, and both FullName overloads spell names the same way.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace Engine.Tests.Architecture;

/// <summary>Decodes a signature into the full names of every type it mentions, type arguments included.</summary>
internal sealed class TypeNameProvider : ISignatureTypeProvider<string[], object?>
{
    public static readonly TypeNameProvider Instance = new();

    /// <summary>
    /// Primitives add no name, so int[] decodes to an empty array. Signatures encode string and
    /// object as primitives too.
    /// </summary>
    public string[] GetPrimitiveType(PrimitiveTypeCode typeCode) => [];

    public string[] GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) =>
        [FullName(reader, handle)];

    public string[] GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) =>
        [FullName(reader, handle)];

    public string[] GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
        reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

    public string[] GetSZArrayType(string[] elementType) => elementType;

    public string[] GetArrayType(string[] elementType, ArrayShape shape) => elementType;

    public string[] GetByReferenceType(string[] elementType) => elementType;

    public string[] GetPointerType(string[] elementType) => elementType;

    public string[] GetPinnedType(string[] elementType) => elementType;

    /// <summary>
    /// The generic type's own name comes first, then its arguments in order, with repeats kept:
    /// Dictionary&lt;string, Foo[]&gt; gives the names of Dictionary`2 and Foo, as string adds
    /// nothing.
    /// </summary>
    public string[] GetGenericInstantiation(string[] genericType, ImmutableArray<string[]> typeArguments) =>
        [.. genericType, .. typeArguments.SelectMany(a => a)];

    public string[] GetGenericMethodParameter(object? genericContext, int index) => [];

    public string[] GetGenericTypeParameter(object? genericContext, int index) => [];

    public string[] GetFunctionPointerType(MethodSignature<string[]> signature) =>
        [.. signature.ReturnType, .. signature.ParameterTypes.SelectMany(p => p)];

    public string[] GetModifiedType(string[] modifier, string[] unmodifiedType, bool isRequired) => [.. modifier, .. unmodifiedType];

    /// <summary>A type's namespace-qualified name; a nested type is named under the type that declares it.</summary>
    public static string FullName(MetadataReader reader, TypeDefinitionHandle handle)
    {
        var type = reader.GetTypeDefinition(handle);
        var name = reader.GetString(type.Name);
        var declaring = type.GetDeclaringType();
        // The namespace is read from the outermost type, so the recursion climbs there first:
        // Inner declared in N.Outer becomes N.Outer+Inner.
        if (!declaring.IsNil)
        {
            return FullName(reader, declaring) + "+" + name;
        }

        var ns = reader.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    public static string FullName(MetadataReader reader, TypeReferenceHandle handle)
    {
        var type = reader.GetTypeReference(handle);
        var name = reader.GetString(type.Name);
        // A reference finds its enclosing type through the resolution scope; another kind of
        // scope, such as an assembly, ends the climb.
        if (type.ResolutionScope.Kind == HandleKind.TypeReference)
        {
            return FullName(reader, (TypeReferenceHandle)type.ResolutionScope) + "+" + name;
        }

        var ns = reader.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }
}
