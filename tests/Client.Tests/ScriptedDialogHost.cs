using Engine.Native;

namespace Client.Tests;

/// <summary>Records every dialog asked for; the test presses a button when it wants to, on the thread it likes.</summary>
public sealed class ScriptedDialogHost : INativeDialogHost
{
    private readonly List<Shown> _shown = [];

    public IReadOnlyList<Shown> Dialogs => _shown;

    public Shown Last => _shown[^1];

    public void Show(string title, string message, string ok, string cancel, Action<bool> answered) =>
        _shown.Add(new Shown(title, message, ok, cancel, answered));

    public sealed record Shown(string Title, string Message, string Ok, string Cancel, Action<bool> Answered)
    {
        public void Press(bool confirm) => Answered(confirm);
    }
}
