using Engine.Core;
using Engine.Graphics;
using Engine.Input;
using Engine.Math;

namespace Engine.Ui;

/// <summary>
/// The root of this engine's interface, as big as the screen. It draws after the cameras, in tree order, and turns
/// pointer events (y up from the bottom) into clicks: a press and a release with one pointer on the same visible,
/// touchable object, the topmost under the pointer.
/// </summary>
public sealed class UiStage : UiComponent
{
    private readonly UiBatch m_batch = new();
    private readonly Dictionary<int, UiObject> m_pressed = [];
    private readonly Material m_material = new(BuiltinShaders.UiDefault) { Name = "UI/Default" };
    private const int RebuildAfterMoves = 256;
    private int m_drawnVersion = -1;
    private int m_drawnMoves;
    private int m_movedFrames;

    private UiStage()
    {
        name = "Stage";
        InputEvents.Pointer += OnPointer;
    }

    /// <summary>This engine's stage, made on first use.</summary>
    public static UiStage inst => Slot.Stage ??= new UiStage();

    /// <summary>Draws made by the last <see cref="Render"/>.</summary>
    public int lastDrawCalls { get; private set; }

    private static StageSlot Slot => EngineContext.Current.GetOrAdd(static () => new StageSlot());

    /// <summary>Draws the engine's stage, when it has one, over what the cameras drew.</summary>
    public static void RenderFrame(IGraphicsDevice device)
    {
        if (Slot.Stage is { } stage)
        {
            stage.Render(device);
        }
    }

    public void Render(IGraphicsDevice device)
    {
        SetSize(Screen.Width, Screen.Height);

        // A frame with no counted change since the last one sends the triangles it already has; one where objects
        // only moved shifts them. Shifts add up rounding, so after some hundreds the triangles are built anew.
        var changes = UiChanges.Current;
        var (version, moves) = (changes.Version, changes.Moves);
        var moved = moves != m_drawnMoves;
        if (version != m_drawnVersion || m_batch.Volatile || (moved && (!m_batch.Placements.Movable || m_movedFrames >= RebuildAfterMoves)))
        {
            m_batch.Begin(m_material);
            Draw(m_batch, new UiDrawState(0, 0, alpha, null));
            m_movedFrames = 0;
        }
        else if (moved)
        {
            m_batch.Placements.Move(m_batch);
            m_movedFrames++;
        }

        (m_drawnVersion, m_drawnMoves) = (version, moves);

        device.SetRenderTarget(null, null, LoadAction.Load, StoreAction.Store);
        device.SetViewport(0, 0, Screen.Width, Screen.Height);
        lastDrawCalls = m_batch.Flush(device);
    }

    /// <summary>The object a pointer at screen pixels (y up from the bottom) would hit.</summary>
    public UiObject? HitTestScreen(float screenX, float screenY) => HitTest(new Vector2(screenX, Screen.Height - screenY));

    public override void Dispose()
    {
        InputEvents.Pointer -= OnPointer;
        if (Slot.Stage == this)
        {
            Slot.Stage = null;
        }

        base.Dispose();
    }

    private void OnPointer(PointerEvent e)
    {
        if (e.Phase == PointerPhase.Move)
        {
            return;
        }

        var hit = HitTestScreen(e.X, e.Y);
        if (e.Phase == PointerPhase.Down)
        {
            if (hit == null)
            {
                m_pressed.Remove(e.PointerId);
            }
            else
            {
                m_pressed[e.PointerId] = hit;
            }

            return;
        }

        if (m_pressed.Remove(e.PointerId, out var pressed) && pressed == hit && e.Phase == PointerPhase.Up && !hit.isDisposed && hit.onStage)
        {
            hit.Click(hit.GlobalToLocal(new Vector2(e.X, Screen.Height - e.Y)));
        }
    }

    private sealed class StageSlot
    {
        public UiStage? Stage;
    }
}
