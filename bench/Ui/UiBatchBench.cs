using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Graphics;
using Engine.Math;
using Engine.Ui;

namespace Bench.Ui;

/// <summary>
/// A frame of 2,000 images of one atlas drawn through the stage, against the floor: copying the same 8,000 vertices,
/// built once beforehand, into the stream buffer and handing them to the device in one draw, the least a streamed
/// draw does (the recording device itself touches no vertex). "Moving" shifts every image each frame, so nothing can be kept
/// from the frame before. Goals: Ratio at most 1.5 static and 3 moving, and 0 bytes allocated a frame.
/// </summary>
[MemoryDiagnoser]
public class UiBatchBench
{
    private const int Images = 2000;
    private readonly RecordingDevice m_device = new(1280, 720);
    private readonly Material m_material = new(BuiltinShaders.UiDefault);
    private HeadlessHost m_host = null!;
    private Texture2D m_atlas = null!;
    private UiObject[] m_images = [];
    private Vertex2D[] m_vertices = [];
    private ushort[] m_indices = [];
    private Vertex2D[] m_stream = [];
    private ushort[] m_streamIndices = [];
    private int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        m_atlas = new Texture2D(256, 256);
        for (var i = 0; i < Images; i++)
        {
            var part = new UiTexture(m_atlas, new Rect(i % 8 * 0.125f, i / 8 % 8 * 0.125f, 0.125f, 0.125f), false);
            UiStage.inst.AddChild(new UiImage { texture = part, x = i % 50 * 25, y = i / 50 * 18, width = 24, height = 16 });
        }

        m_vertices = new Vertex2D[Images * 4];
        m_indices = new ushort[Images * 6];
        for (var i = 0; i < Images; i++)
        {
            var (x, y) = (i % 50 * 25f, i / 50 * 18f);
            m_vertices[i * 4] = new Vertex2D(x, y, 0, 1, uint.MaxValue);
            m_vertices[(i * 4) + 1] = new Vertex2D(x + 24, y, 1, 1, uint.MaxValue);
            m_vertices[(i * 4) + 2] = new Vertex2D(x + 24, y + 16, 1, 0, uint.MaxValue);
            m_vertices[(i * 4) + 3] = new Vertex2D(x, y + 16, 0, 0, uint.MaxValue);
            ReadOnlySpan<int> quad = [0, 1, 2, 0, 2, 3];
            for (var k = 0; k < 6; k++)
            {
                m_indices[(i * 6) + k] = (ushort)((i * 4) + quad[k]);
            }
        }

        m_images = [.. UiStage.inst.children];
        m_stream = new Vertex2D[m_vertices.Length];
        m_streamIndices = new ushort[m_indices.Length];
        UiStage.inst.Render(m_device);
        m_device.Clear();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true, Description = "floor: prebuilt vertices in one draw")]
    public int Prebuilt()
    {
        m_vertices.CopyTo(m_stream, 0);
        m_indices.CopyTo(m_streamIndices, 0);
        m_device.DrawTransient2D(m_stream, m_streamIndices, m_atlas, m_material, null);
        m_device.Clear();
        return m_vertices.Length;
    }

    [Benchmark(Description = "UiStage.Render, 2,000 still images")]
    public int Static()
    {
        UiStage.inst.Render(m_device);
        m_device.Clear();
        return UiStage.inst.lastDrawCalls;
    }

    [Benchmark(Description = "UiStage.Render, 2,000 moving images")]
    public int Moving()
    {
        var shift = (m_frame++ & 1) == 0 ? 1f : -1f;
        foreach (var image in m_images)
        {
            image.x += shift;
        }

        UiStage.inst.Render(m_device);
        m_device.Clear();
        return UiStage.inst.lastDrawCalls;
    }
}
