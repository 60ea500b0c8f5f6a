namespace Engine.Graphics.Recording;

/// <summary>
/// One command as the <see cref="RecordingDevice"/> was given it: references, not text, so recording a frame allocates
/// nothing.
/// </summary>
public interface IRecordedCommand
{
    /// <summary>The command as a readable line: its name, then what it was given.</summary>
    string ToString();
}
