using Client.Tests.Ui;
using Engine.Core;
using Engine.Lua;
using QK.Lua;
using QK.Tuner;

namespace Client.Tests.LuaApi;

public sealed class TunerLuaExportsTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly LuaEnv m_lua = new();

    public TunerLuaExportsTests()
    {
        Engine.Core.Log.EchoToConsole = false;
        LuaExports.Register(m_lua);
    }

    public void Dispose()
    {
        m_lua.Dispose();
        m_host.Dispose();
    }

    [Fact]
    public void LuaTunesTheCoreHandsItAViewAndFillsTheNumberTables()
    {
        var view = new RecordingTunerView();
        m_lua.SetGlobal("view", view);

        var result = m_lua.DoString("""
            QK.Tuner.TunerString.Init(-10, 200, -10, 200, 1)
            local core = QK.Tuner.TunerCore.GetInstance()
            core.FpsSamplesCapacity = 500
            core.FpsUpdateRate = 10
            core.ui = view
            return core.FpsSamplesCapacity, QK.Tuner.TunerString.MaxInt, QK.Tuner.TunerString.MinFloat, QK.Tuner.TextField.Info, QK.Tuner.GraphIndex.Tex_Nonstream
            """);
        m_host.Step(10, 1.0 / 60);

        Assert.Equal([1000L, 200L, -9.9, 11L, 6L], result.Select(v => v is double d ? Math.Round(d, 3) : v));
        Assert.Equal("60", view.Text(TextField.Fps_Average));
    }

    [Fact]
    public void LuaBuildsTheInterfaceViewAndTheCoreFillsItsFieldsAndGraphs()
    {
        var result = m_lua.DoString("""
            local gui = QK.Tuner.TunerGui()
            local label = Engine.Ui.UiTextField()
            local graph = Engine.Ui.UiImage()
            gui:SetLabel(QK.Tuner.TextField.Fps_Average, label)
            gui:SetGraph(QK.Tuner.GraphIndex.Fps, graph)
            gui:SetGraph(QK.Tuner.GraphIndex.Count, Engine.Ui.UiImage())
            QK.Tuner.TunerCore.GetInstance().ui = gui
            view = { label = label, graph = graph, gui = gui }
            return graph.material ~= nil
            """);
        m_host.Step(30, 1.0 / 60);
        var texts = m_lua.DoString("""
            local before = view.label.text
            view.gui:Dispose()
            return before, view.graph.material ~= nil
            """);

        Assert.Equal([true], result);
        Assert.Equal(["60", true], texts);
    }
}
