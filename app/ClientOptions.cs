namespace App;

/// <summary>What the command line asks of one run of the game. Paths are absolute, taken from the caller's working folder.</summary>
public sealed record ClientOptions
{
    /// <summary>Frames to run before quitting; null runs until the application quits.</summary>
    public int? Frames { get; init; }

    /// <summary>The writable folder; null keeps the default.</summary>
    public string? DataDir { get; init; }

    /// <summary>The app package; null keeps the default.</summary>
    public string? AppPackage { get; init; }

    /// <summary>Render without a window (SDL's offscreen driver) instead of opening one.</summary>
    public bool Offscreen { get; init; }

    /// <summary>Where to write the last frame as PNG when the client stops; null writes none.</summary>
    public string? Screenshot { get; init; }

    /// <summary>SDL's audio driver ("disk", "dummy", ...); null leaves SDL's choice.</summary>
    public string? AudioDriver { get; init; }

    /// <summary>The file the disk audio driver writes; giving it chooses the disk driver unless another is named.</summary>
    public string? AudioOut { get; init; }

    /// <summary>The internet counts as reachable whatever the network interfaces say.</summary>
    public bool AssumeNetwork { get; init; }
}
