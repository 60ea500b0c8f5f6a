/*
 * Checks how TunerGui routes pushed texts, colours and graph data to the controls registered for
 * each slot. Tests register labels with SetLabel and images with SetGraph, push values as the core
 * would, then read the label or the image's material. Registration has to come first, since a push
 * to an empty slot is dropped and not kept for later. Disposal empties the slots, yet labels can
 * be registered again while graphs cannot.
 */
using Engine.Core;
using Engine.Graphics;
using Engine.Math;
using Engine.Ui;
using QK.Tuner;

namespace Client.Tests.Ui;

/// <summary>The overlay's view without drawing: which pushes reach a field or a graph material and which are dropped.</summary>
public sealed class TunerGuiTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public TunerGuiTests() => Engine.Core.Log.EchoToConsole = false;

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void PushesReachTheSlotsFieldAndGraphMaterialAndOthersAreDropped()
    {
        var gui = new TunerGui();
        var label = new UiTextField();
        var image = new UiImage();
        gui.SetLabel(TextField.Ram_Managed, label);
        // The slots cast from bare numbers here and below must be ignored without an exception.
        gui.SetLabel((TextField)12, new UiTextField());
        gui.SetGraph(GraphIndex.Tex_Current, image);
        gui.SetGraph((GraphIndex)(-1), new UiImage());

        gui.SetText(TextField.Ram_Managed, "42");
        gui.SetTextColor(TextField.Ram_Managed, new Color(1, 0.5f, 0, 1));
        // Info has no label and Fps no image, so their pushes have nowhere to go.
        gui.SetText(TextField.Info, "dropped");
        gui.SetText((TextField)99, "dropped");
        var points = Enumerable.Range(0, 128).Select(i => i / 128f).ToArray();
        gui.SetGraphPoints(GraphIndex.Tex_Current, points);
        gui.SetGraphColors(GraphIndex.Tex_Current, new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1));
        gui.SetGraphParas(GraphIndex.Tex_Current, new Vector4(128, 0.5f, 0, 0));
        gui.SetGraphPoints(GraphIndex.Fps, points);
        gui.SetGraphParas((GraphIndex)7, Vector4.One);

        // 0.5 × 255 is 127.5, which this conversion rounds up to 128.
        Assert.Equal(("42", new Color32(255, 128, 0, 255)), (label.text, label.color));
        var material = image.material!;
        Assert.Equal("GraphMobile", material.Shader.Name);
        Assert.True(material.Values.TryGetFloatArray(ShaderPropertyIds.ToId("GraphValues"), out var kept));
        Assert.Equal(points, kept);
        // The material keeps its own copy, so the caller may reuse its array for the next push.
        Assert.NotSame(points, kept);
        Assert.Equal(
            [new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1)],
            new[] { material.GetColor("_prettyColor"), material.GetColor("_cautionColor"), material.GetColor("_criticalColor") });
        Assert.Equal(new Vector4(128, 0.5f, 0, 0), material.GetVector("Paras"));
    }

    [Fact]
    public void WithoutTheShaderAGraphSlotStaysEmptyAndTheImageKeepsItsMaterial()
    {
        // The shader is looked up by name. When that fails, SetGraph leaves the image as it was,
        // and the parameters pushed afterwards must not land in the image's own material.
        var gui = new TunerGui("NoSuchGraphShader");
        var own = new Material(BuiltinShaders.UiDefault);
        var image = new UiImage { material = own };

        gui.SetGraph(GraphIndex.Fps, image);
        gui.SetGraphParas(GraphIndex.Fps, new Vector4(128, 1, 1, 1));

        Assert.Same(own, image.material);
        Assert.False(own.Values.TryGetVector(ShaderPropertyIds.ToId("Paras"), out _));
    }

    [Fact]
    public void AfterDisposeEveryPushIsDroppedAndNewGraphsAreRefused()
    {
        var gui = new TunerGui();
        var label = new UiTextField { text = "before" };
        var image = new UiImage();
        gui.SetLabel(TextField.Fps_Average, label);
        gui.SetGraph(GraphIndex.Fps, image);
        // Kept from before the disposal, to show below that the image still holds the same
        // material and that the later push did not reach it.
        var material = image.material;

        gui.Dispose();
        gui.SetText(TextField.Fps_Average, "after");
        gui.SetGraphParas(GraphIndex.Fps, new Vector4(128, 1, 1, 1));
        var later = new UiImage();
        // A graph would need a new material, which a disposed view does not make: the image's
        // material stays null.
        gui.SetGraph(GraphIndex.Ram_Reserved, later);
        // A label brings no resource of the view's own, and registering it again makes its pushes
        // work.
        gui.SetLabel(TextField.Fps_Average, label);
        gui.SetText(TextField.Fps_Average, "labelled again");

        Assert.Same(material, image.material);
        Assert.NotEqual(new Vector4(128, 1, 1, 1), material!.GetVector("Paras"));
        Assert.Null(later.material);
        Assert.Equal("labelled again", label.text);
    }
}
