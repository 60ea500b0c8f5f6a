using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.Tests.Graphics;
using SDL;
using static SDL.SDL3;

namespace Engine.Tests.Hosting;

[Collection(GraphicsCollection.Name)]
[Trait("Needs", "GL")]
public sealed unsafe class WindowHostTests
{
    private readonly GLThread m_gl;

    public WindowHostTests(GLThread gl)
    {
        m_gl = gl;
    }

    [Fact]
    public void EventPumpTurnsPlatformEventsIntoEngineEventsAndQuits()
    {
        var root = Path.Combine(Path.GetTempPath(), "window-host-" + Guid.NewGuid().ToString("N"));
        var pointers = new List<PointerEvent>();
        var keys = new List<KeyEvent>();
        try
        {
            var (lifeEvents, screen, running) = m_gl.Run(_ =>
            {
                // The test process runs SDL on its offscreen driver, so this "window" needs no display.
                using var host = WindowHost.Open(FolderSet.UnderRoot(root), new FakeClock(), 64, 64)!;
                InputEvents.Pointer += pointers.Add;
                InputEvents.Key += keys.Add;
                var probe = new SceneObject("probe").AddComponent<LifeProbe>();
                var id = host.WindowId;
                Push(new SDL_Event { window = new SDL_WindowEvent { type = SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST, windowID = id } });
                Push(new SDL_Event { window = new SDL_WindowEvent { type = SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED, windowID = id } });
                Push(new SDL_Event { window = new SDL_WindowEvent { type = SDL_EventType.SDL_EVENT_WINDOW_RESTORED, windowID = id } });
                SDL_SetWindowSize(SDL_GetWindowFromID(id), 50, 40);
                Push(new SDL_Event { key = new SDL_KeyboardEvent { type = SDL_EventType.SDL_EVENT_KEY_DOWN, windowID = id, scancode = SDL_Scancode.SDL_SCANCODE_A, down = true } });
                Push(new SDL_Event { button = new SDL_MouseButtonEvent { type = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, windowID = id, button = 1, down = true, x = 10, y = 15 } });
                Push(new SDL_Event { tfinger = new SDL_TouchFingerEvent { type = SDL_EventType.SDL_EVENT_FINGER_UP, windowID = id, x = 0.5f, y = 0.25f } });
                Push(new SDL_Event { quit = new SDL_QuitEvent { type = SDL_EventType.SDL_EVENT_QUIT } });
                host.Step();
                return (probe.Events.ToList(), (Screen.Width, Screen.Height), host.IsRunning);
            });

            Assert.Equal(["focus False", "pause True", "pause False", "quit"], lifeEvents);
            Assert.Equal((50, 40), screen);
            Assert.False(running);
            Assert.Equal([new KeyEvent((int)SDL_Scancode.SDL_SCANCODE_A, 0, true, false)], keys);
            Assert.Equal(new PointerEvent(PointerPhase.Down, 0, 10, 25, 0), pointers[0]);
            Assert.Equal((PointerPhase.Up, 25f, 30f), (pointers[1].Phase, pointers[1].X, pointers[1].Y));
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    private static void Push(SDL_Event e) => Assert.True(SDL_PushEvent(&e), SDL_GetError());

    private sealed class LifeProbe : Behaviour
    {
        public List<string> Events { get; } = [];

        protected override void OnApplicationFocus(bool focused) => Events.Add($"focus {focused}");

        protected override void OnApplicationPause(bool paused) => Events.Add($"pause {paused}");

        protected override void OnApplicationQuit() => Events.Add("quit");
    }
}
