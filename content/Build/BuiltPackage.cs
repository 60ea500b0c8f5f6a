using Base;

namespace ContentBuild;

/// <summary>
/// One package the content build made: its name (its key derives from it), type flags, file bytes, the resource
/// paths it holds as the catalogue names them (e.g. "Assets/GameResource/Scenes/Launch.orrel"), the names of
/// the packages it depends on and the suffix of its file name (empty for a bundle, which the catalogue reads as
/// ".ab"; a raw file keeps its own extension).
/// </summary>
public sealed record BuiltPackage(
    string Name,
    ResourceType Type,
    byte[] Data,
    IReadOnlyList<string> ResourcePaths,
    IReadOnlyList<string> Dependencies,
    string Suffix = "");
