using Engine.Core;
using Engine.Graphics;
using Engine.Math;
using Engine.Ui;

namespace QK.Tuner;

/// <summary>
/// The performance overlay drawn by the interface: up to 12 text fields and 7 graph images that Lua lays out. Each
/// graph image gets a material of its own with the graph shader, and the core's graph data go into its properties.
/// Pushes for a slot without a field or image are dropped.
/// </summary>
public sealed class TunerGui : ITunerUI
{
    private static readonly int s_graphValues = ShaderPropertyIds.ToId("GraphValues");
    private static readonly int s_prettyColor = ShaderPropertyIds.ToId("_prettyColor");
    private static readonly int s_cautionColor = ShaderPropertyIds.ToId("_cautionColor");
    private static readonly int s_criticalColor = ShaderPropertyIds.ToId("_criticalColor");
    private static readonly int s_paras = ShaderPropertyIds.ToId("Paras");

#pragma warning disable IDE1006 // the names the overlay's view gives them
    private readonly UiTextField?[] m_guiLabels = new UiTextField?[(int)TextField.Count];
    private readonly UiImage?[] m_guiImages = new UiImage?[(int)GraphIndex.Count];
    private Shader? m_shader;
#pragma warning restore IDE1006

    public TunerGui()
        : this("GraphMobile")
    {
    }

    /// <summary>A view whose graphs draw with the named built-in shader; none when the engine lacks it.</summary>
    internal TunerGui(string shaderName)
    {
        m_shader = BuiltinShaders.Find(shaderName) is { IsErrorFallback: false } shader ? shader : null;
        if (m_shader == null)
        {
            Log.Error($"TunerGui: the graph shader \"{shaderName}\" is missing; the graphs stay empty");
        }
    }

    /// <summary>Shows the field's texts in <paramref name="label"/> (none clears the slot).</summary>
    public void SetLabel(TextField field, UiTextField? label)
    {
        if (field >= 0 && field < TextField.Count)
        {
            m_guiLabels[(int)field] = label;
        }
    }

    /// <summary>Draws the graph on <paramref name="image"/> with a new material of the graph shader; nothing without the shader.</summary>
    public void SetGraph(GraphIndex graph, UiImage image)
    {
        if (graph < 0 || graph >= GraphIndex.Count || m_shader == null || image == null)
        {
            return;
        }

        image.material = new Material(m_shader) { Name = $"GraphMobile {graph}" };
        m_guiImages[(int)graph] = image;
    }

    public void SetText(TextField field, string text)
    {
        if (Label(field) is { } label)
        {
            label.text = text;
        }
    }

    public void SetTextColor(TextField field, Color color)
    {
        if (Label(field) is { } label)
        {
            label.color = Color32.FromColor(color);
        }
    }

    public void SetGraphPoints(GraphIndex graph, float[] array)
    {
        if (array != null)
        {
            GraphMaterial(graph)?.SetFloatArray(s_graphValues, array);
        }
    }

    public void SetGraphColors(GraphIndex graph, Color color1, Color color2, Color color3)
    {
        if (GraphMaterial(graph) is { } material)
        {
            material.SetColor(s_prettyColor, color1);
            material.SetColor(s_cautionColor, color2);
            material.SetColor(s_criticalColor, color3);
        }
    }

    public void SetGraphParas(GraphIndex graph, Vector4 para) => GraphMaterial(graph)?.SetVector(s_paras, para);

    /// <summary>Empties every slot and lets the shader go; the graph materials stay on their images.</summary>
    public void Dispose()
    {
        Array.Clear(m_guiLabels);
        Array.Clear(m_guiImages);
        m_shader = null;
    }

    private UiTextField? Label(TextField field) => field >= 0 && field < TextField.Count ? m_guiLabels[(int)field] : null;

    private Material? GraphMaterial(GraphIndex graph) => graph >= 0 && graph < GraphIndex.Count ? m_guiImages[(int)graph]?.material : null;
}
