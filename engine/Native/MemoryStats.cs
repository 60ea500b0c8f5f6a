using Engine.Core;
using Engine.Lua;

namespace Engine.Native;

/// <summary>
/// The process's memory as the profiler reports it: reserved is the resident set (from "/proc/self/statm", read
/// through a handle held open so each read allocates nothing), allocated is the managed heap plus the Lua heaps of
/// this thread's states, managed is the managed heap in use.
/// </summary>
public static class MemoryStats
{
    public static long ReservedBytes => Here.ResidentBytes();

    public static long AllocatedBytes => ManagedBytes + LuaEnv.TotalMemoryBytes;

    public static long ManagedBytes => GC.GetTotalMemory(false);

    private static Statm Here => EngineContext.Current.GetOrAdd(static () => new Statm());

    private sealed class Statm : IDisposable
    {
        private readonly byte[] m_buffer = new byte[128];
        private readonly FileStream? m_file;

        public Statm()
        {
            try
            {
                m_file = new FileStream("/proc/self/statm", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Memory statistics: /proc/self/statm cannot be read ({exception.Message}); the reserved size is the managed heap's");
            }
        }

        /// <summary>Second field of statm (resident pages) times the page size; the managed heap where there is no statm.</summary>
        public long ResidentBytes()
        {
            if (m_file == null)
            {
                return GC.GetTotalMemory(false);
            }

            lock (m_buffer)
            {
                m_file.Seek(0, SeekOrigin.Begin);
                var length = m_file.Read(m_buffer, 0, m_buffer.Length);
                var i = 0;
                while (i < length && m_buffer[i] != ' ')
                {
                    i++;
                }

                long pages = 0;
                for (i++; i < length && m_buffer[i] >= '0' && m_buffer[i] <= '9'; i++)
                {
                    pages = pages * 10 + (m_buffer[i] - '0');
                }

                return pages * Environment.SystemPageSize;
            }
        }

        public void Dispose() => m_file?.Dispose();
    }
}
