namespace Client.Tests.Download;

/// <summary>Tests that change the downloads' process-wide tuning values run alone, so no other download sees them.</summary>
[CollectionDefinition(nameof(DownloadTuning), DisableParallelization = true)]
public sealed class DownloadTuning
{
}
