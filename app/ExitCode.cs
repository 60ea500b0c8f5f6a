namespace App;

/// <summary>How the client ends, so that scripts can tell a finished run from a game that never started.</summary>
public enum ExitCode
{
    /// <summary>A normal quit, or the asked number of frames has run.</summary>
    Done = 0,

    /// <summary>The game could not start (no content, an unusable folder, the start-up gave up), or the asked screenshot was not written.</summary>
    Failed = 1,

    /// <summary>The command line could not be used; nothing was started.</summary>
    Usage = 2,
}
