using System.Collections.Concurrent;
using Engine.Graphics.GL;

namespace Engine.Tests.Graphics;

/// <summary>
/// One thread that owns an offscreen GL surface and device for the whole test run; tests hand it work,
/// because xunit may run consecutive tests on different threads and a GL context cannot follow them.
/// The work runs in the flow of the test that hands it over, so it sees that test's engine.
/// </summary>
public sealed class GLThread : IDisposable
{
    private readonly BlockingCollection<Action> m_work = [];
    private readonly Thread m_thread;
    private SdlGLSurface? m_surface;
    private GLDevice? m_device;

    public GLThread()
    {
        var ready = new ManualResetEventSlim();
        m_thread = new Thread(() =>
        {
            m_surface = SdlGLSurface.Open("tests", 64, 64, offscreen: true, resizable: false, vsync: false);
            if (m_surface != null)
            {
                m_device = new GLDevice(m_surface.Api, m_surface.VersionMajor, m_surface.VersionMinor, () => m_surface.PixelSize);
            }

            ready.Set();
            foreach (var work in m_work.GetConsumingEnumerable())
            {
                work();
            }

            m_device?.Dispose();
            m_surface?.Dispose();
        })
        { IsBackground = true, Name = "GL tests" };
        m_thread.Start();
        ready.Wait();
    }

    /// <summary>Runs <paramref name="test"/> on the GL thread with the shared device and waits for it; exceptions come back to the caller.</summary>
    public T Run<T>(Func<GLDevice, T> test)
    {
        var done = new TaskCompletionSource<T>();
        var flow = ExecutionContext.Capture()!;
        m_work.Add(() => ExecutionContext.Run(flow, _ =>
        {
            try
            {
                if (m_device == null || m_surface == null)
                {
                    throw new InvalidOperationException("no offscreen OpenGL context (are the Mesa EGL packages installed?)");
                }

                m_surface.MakeCurrent();
                done.SetResult(test(m_device));
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        }, null));
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action<GLDevice> test) => Run(device =>
    {
        test(device);
        return true;
    });

    public void Dispose()
    {
        m_work.CompleteAdding();
        m_thread.Join(TimeSpan.FromSeconds(10));
    }
}
