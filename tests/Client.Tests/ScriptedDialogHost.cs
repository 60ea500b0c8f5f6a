using Engine.Native;

namespace Client.Tests;

/// <summary>Records every dialog asked for; the test presses a button when it wants to, on the thread it likes.</summary>
public sealed class ScriptedDialogHost : INativeDialogHost
{
    private readonly List<Shown> m_shown = [];

    public IReadOnlyList<Shown> Dialogs => m_shown;

    public Shown Last => m_shown[^1];

    public void Show(string title, string message, string ok, string cancel, Action<bool> answered) =>
        m_shown.Add(new Shown(title, message, ok, cancel, answered));

    public sealed record Shown(string Title, string Message, string Ok, string Cancel, Action<bool> Answered)
    {
        public void Press(bool confirm) => Answered(confirm);
    }
}
