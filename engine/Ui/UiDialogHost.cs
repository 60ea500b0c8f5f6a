using Engine.Graphics;
using Engine.Native;

namespace Engine.Ui;

/// <summary>
/// Native dialogs drawn by the interface inside the game window, in its CJK font: a dimmed backdrop that takes every
/// pointer, a panel with the title, the message and one or two buttons. The frame loop runs on while a dialog is open;
/// the answer comes when a button is clicked. Dialogs asked for while one is open stack on top of it.
/// </summary>
public sealed class UiDialogHost : INativeDialogHost
{
    public const float PanelWidth = 480;
    public const float PanelHeight = 240;
    public const float ButtonWidth = 160;
    public const float ButtonHeight = 56;

    /// <summary>The dialogs on screen, the newest last.</summary>
    public List<UiComponent> OpenDialogs { get; } = [];

    public void Show(string title, string message, string ok, string cancel, Action<bool> answered)
    {
        var stage = UiStage.inst;
        var dialog = new UiComponent { name = "NativeDialog", width = Screen.Width, height = Screen.Height };
        dialog.AddChild(new UiImage { name = "Backdrop", texture = new UiTexture(Texture2D.Black, UiDestroyMethod.None), color = new Color32(0, 0, 0, 160), width = Screen.Width, height = Screen.Height });
        var panel = new UiComponent { name = "Panel", x = (Screen.Width - PanelWidth) / 2, y = (Screen.Height - PanelHeight) / 2, width = PanelWidth, height = PanelHeight };
        panel.AddChild(new UiImage { texture = new UiTexture(Texture2D.White, UiDestroyMethod.None), width = PanelWidth, height = PanelHeight });
        panel.AddChild(new UiTextField { name = "Title", text = title, fontSize = 28, x = 24, y = 20, width = PanelWidth - 48, height = 36 });
        panel.AddChild(new UiTextField { name = "Message", text = message, fontSize = 22, x = 24, y = 72, width = PanelWidth - 48, height = 80, color = new Color32(60, 60, 60, 255) });
        var twoButtons = cancel.Length > 0;
        var okButton = Button("Ok", ok, twoButtons ? (PanelWidth / 2) - ButtonWidth - 12 : (PanelWidth - ButtonWidth) / 2);
        panel.AddChild(okButton);
        UiButton? cancelButton = null;
        if (twoButtons)
        {
            cancelButton = Button("Cancel", cancel, (PanelWidth / 2) + 12);
            panel.AddChild(cancelButton);
        }

        dialog.AddChild(panel);
        stage.AddChild(dialog);
        OpenDialogs.Add(dialog);

        var done = false;
        void Answer(bool confirmed)
        {
            if (done)
            {
                return;
            }

            done = true;
            OpenDialogs.Remove(dialog);
            dialog.Dispose();
            answered(confirmed);
        }

        okButton.onClick += _ => Answer(true);
        if (cancelButton != null)
        {
            cancelButton.onClick += _ => Answer(false);
        }
    }

    private static UiButton Button(string name, string title, float x)
    {
        var button = new UiButton
        {
            name = name,
            title = title,
            titleFontSize = 24,
            titleColor = new Color32(255, 255, 255, 255),
            x = x,
            y = PanelHeight - ButtonHeight - 20,
            width = ButtonWidth,
            height = ButtonHeight,
        };
        button.background.texture = new UiTexture(Texture2D.White, UiDestroyMethod.None);
        button.background.color = new Color32(40, 120, 220, 255);
        return button;
    }
}
