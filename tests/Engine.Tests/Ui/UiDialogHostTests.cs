using Engine.Core;
using Engine.Graphics;
using Engine.Graphics.Recording;
using Engine.Input;
using Engine.Math;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class UiDialogHostTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly UiDialogHost m_dialogs = new();

    public UiDialogHostTests() => Screen.SetSize(640, 360);

    public void Dispose()
    {
        UiStage.inst.Dispose();
        m_host.Dispose();
    }

    [Theory]
    [InlineData("Ok", true)]
    [InlineData("Cancel", false)]
    public void AClickedButtonAnswersOnceAndTheDialogGoes(string button, bool expected)
    {
        var answers = new List<bool>();
        m_dialogs.Show("提示", "Lua代码编译错误！！！", "确认", "取消", answers.Add);
        m_host.Step(3, 0.02);
        var device = new RecordingDevice(640, 360);
        UiStage.inst.Render(device);
        Assert.True(UiStage.inst.lastDrawCalls > 0);

        ClickOn(Find(button));
        ClickOn(Find(button));

        Assert.Equal([expected], answers);
        Assert.Empty(m_dialogs.OpenDialogs);
        Assert.Equal(0, UiStage.inst.numChildren);
    }

    [Fact]
    public void TheBackdropKeepsClicksFromTheInterfaceBelowAndOneButtonDialogsHaveNoCancel()
    {
        var below = new List<string>();
        var button = new UiButton { name = "below", width = 640, height = 360 };
        button.onClick += o => below.Add(o.name);
        UiStage.inst.AddChild(button);
        var answers = new List<bool>();
        m_dialogs.Show("提示", "message", "确认", string.Empty, answers.Add);

        InputEvents.RaisePointer(new PointerEvent(PointerPhase.Down, 0, 5, 355, 0));
        InputEvents.RaisePointer(new PointerEvent(PointerPhase.Up, 0, 5, 355, 0));
        Assert.Empty(below);
        Assert.Null(m_dialogs.OpenDialogs[0].GetChild("Panel") is UiComponent panel ? panel.GetChild("Cancel") : null);

        ClickOn(Find("Ok"));
        Assert.Equal([true], answers);
    }

    private UiObject Find(string name) => m_dialogs.OpenDialogs.Count == 0
        ? new UiObject()
        : ((UiComponent)m_dialogs.OpenDialogs[^1].GetChild("Panel")!).GetChild(name)!;

    private static void ClickOn(UiObject target)
    {
        var centre = target.LocalToGlobal(new Vector2(target.width / 2, target.height / 2));
        var y = Screen.Height - centre.Y;
        InputEvents.RaisePointer(new PointerEvent(PointerPhase.Down, 1, centre.X, y, 0));
        InputEvents.RaisePointer(new PointerEvent(PointerPhase.Up, 1, centre.X, y, 0));
    }
}
