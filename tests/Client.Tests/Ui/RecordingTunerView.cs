/*
 * Stands in for the overlay in tests by storing each pushed value in an array slot chosen by its
 * field or graph index, where a test reads it back.
 */
using Engine.Math;
using QK.Tuner;

namespace Client.Tests.Ui;

/// <summary>A view that keeps the last of everything pushed into it, without allocating per call.</summary>
public sealed class RecordingTunerView : ITunerUI
{
    /// <summary>
    /// An entry stays null until its first push.
    /// </summary>
    public string?[] Texts { get; } = new string?[(int)TextField.Count];

    public Color[] TextColors { get; } = new Color[(int)TextField.Count];

    /// <summary>
    /// Each row holds k_graphResolution points, and a longer push would throw in CopyTo.
    /// </summary>
    public float[][] Points { get; } = Enumerable.Range(0, (int)GraphIndex.Count).Select(_ => new float[TunerCore.k_graphResolution]).ToArray();

    public Color[][] GraphColors { get; } = Enumerable.Range(0, (int)GraphIndex.Count).Select(_ => new Color[3]).ToArray();

    public Vector4[] Paras { get; } = new Vector4[(int)GraphIndex.Count];

    /// <summary>
    /// Counts pushes even when the text is unchanged, so a test can measure the update rate.
    /// </summary>
    public int[] TextPushes { get; } = new int[(int)TextField.Count];

    public void SetText(TextField field, string text)
    {
        Texts[(int)field] = text;
        TextPushes[(int)field]++;
    }

    public void SetTextColor(TextField field, Color color) => TextColors[(int)field] = color;

    /// <summary>
    /// Copies the values, so later writes to the caller's array do not alter what was recorded.
    /// </summary>
    public void SetGraphPoints(GraphIndex graph, float[] array) => array.CopyTo(Points[(int)graph], 0);

    public void SetGraphColors(GraphIndex graph, Color color1, Color color2, Color color3)
    {
        GraphColors[(int)graph][0] = color1;
        GraphColors[(int)graph][1] = color2;
        GraphColors[(int)graph][2] = color3;
    }

    public void SetGraphParas(GraphIndex graph, Vector4 para) => Paras[(int)graph] = para;

    public string? Text(TextField field) => Texts[(int)field];
}
