namespace Engine.Native;

/// <summary>
/// Shows the platform's modal dialogs. <c>answered</c> gets true for the first (confirming) button
/// and may be called on any thread, later, or never (nobody there to press a button).
/// </summary>
public interface INativeDialogHost
{
    /// <summary>An empty <paramref name="cancel"/> asks for a one-button dialog.</summary>
    void Show(string title, string message, string ok, string cancel, Action<bool> answered);
}
