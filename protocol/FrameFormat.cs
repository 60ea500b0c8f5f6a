namespace Protocol;

/// <summary>
/// The frames of the game server connection, both ways: a 4-byte little-endian total length, header included,
/// then the body.
/// </summary>
public static class FrameFormat
{
    public const int HeaderSize = 4;

    /// <summary>The longest frame, header included; a length prefix above it is not a frame.</summary>
    public const int MaxLength = 1024 * 1024;
}
