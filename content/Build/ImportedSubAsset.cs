namespace ContentBuild;

/// <summary>A sub-asset an importer made, such as one sprite cut from a texture.</summary>
public sealed record ImportedSubAsset(string Name, string TypeName, byte[] Payload);
