using Engine.Math;

namespace QK.Tuner;

/// <summary>The performance overlay's view: texts and their colours, and graphs of 128 points in 0..1 of their height.</summary>
public interface ITunerUI
{
    void SetText(TextField field, string text);

    void SetTextColor(TextField field, Color color);

    /// <summary>128 points, oldest first; the same array on every call, to be used during the call only.</summary>
    void SetGraphPoints(GraphIndex graph, float[] array);

    void SetGraphColors(GraphIndex graph, Color color1, Color color2, Color color3);

    /// <summary>x: the point count; y, z, w: marker heights in the points' scale (0 for none).</summary>
    void SetGraphParas(GraphIndex graph, Vector4 para);
}
