using System.Text;
using Engine.Core;
using SDL;

namespace Engine.Native;

/// <summary>
/// Dialogs as SDL message boxes over the game window. The box is modal: the frame loop waits
/// while it is on screen, as the game would behind a system dialog.
/// </summary>
public sealed unsafe class SdlDialogHost : INativeDialogHost
{
    private readonly SDL_Window* m_window;

    public SdlDialogHost(SDL_Window* window) => m_window = window;

    public void Show(string title, string message, string ok, string cancel, Action<bool> answered)
    {
        var texts = new[] { title, message, ok, cancel }.Select(t => Encoding.UTF8.GetBytes(t + "\0")).ToArray();
        fixed (byte* titleText = texts[0], messageText = texts[1], okText = texts[2], cancelText = texts[3])
        {
            var buttons = stackalloc SDL_MessageBoxButtonData[2];
            buttons[0] = new SDL_MessageBoxButtonData
            {
                flags = SDL_MessageBoxButtonFlags.SDL_MESSAGEBOX_BUTTON_RETURNKEY_DEFAULT,
                buttonID = 0,
                text = okText,
            };
            buttons[1] = new SDL_MessageBoxButtonData
            {
                flags = SDL_MessageBoxButtonFlags.SDL_MESSAGEBOX_BUTTON_ESCAPEKEY_DEFAULT,
                buttonID = 1,
                text = cancelText,
            };
            var data = new SDL_MessageBoxData
            {
                flags = SDL_MessageBoxFlags.SDL_MESSAGEBOX_INFORMATION | SDL_MessageBoxFlags.SDL_MESSAGEBOX_BUTTONS_LEFT_TO_RIGHT,
                window = m_window,
                title = titleText,
                message = messageText,
                numbuttons = cancel.Length == 0 ? 1 : 2,
                buttons = buttons,
            };

            int pressed;
            if (!SDL3.SDL_ShowMessageBox(&data, &pressed))
            {
                Log.Error("Native dialog \"" + title + "\" could not be shown: " + SDL3.SDL_GetError());
                return;
            }

            // Closing the box without a button (-1) counts as the cancelling answer.
            answered(pressed == 0);
        }
    }
}
