namespace Client.Tests.Core;

/// <summary>
/// The quality levels and the default pipeline are one set per process, shared by every engine. The start-up
/// reads them and relaunches and the pipeline assets change them, so the tests of those run one after another;
/// the rest of the suite runs beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class QualitySettingsCollection
{
    public const string Name = "Quality settings";
}
