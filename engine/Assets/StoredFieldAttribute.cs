namespace Engine.Assets;

/// <summary>Marks a non-public field that prefab, scene and data files set and that instantiation copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredFieldAttribute : Attribute;
