namespace Engine.Assets;

/// <summary>
/// Base of plain data assets: a class whose stored fields a data file sets, e.g. a list of render-pipeline assets.
/// Subclasses need a parameterless constructor.
/// </summary>
public abstract class DataAsset : Asset
{
    public const string TypeName = "DataAsset";
}
