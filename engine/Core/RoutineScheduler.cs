namespace Engine.Core;

/// <summary>
/// Resumes routines whose wait is over, in the order they started. A routine started during a pass has
/// already run to its first yield and is first resumed in a later pass.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> m_routines = [];

    public int Count => m_routines.Count;

    public void Add(Routine routine) => m_routines.Add(routine);

    public void Resume(TimeState time, bool endOfFrame)
    {
        m_routines.RemoveAll(static r => r.IsDone);
        var end = m_routines.Count;
        for (var i = 0; i < end; i++)
        {
            var routine = m_routines[i];
            if (!routine.IsDone && routine.IsDue(time, endOfFrame))
            {
                routine.Advance();
            }
        }
    }
}
