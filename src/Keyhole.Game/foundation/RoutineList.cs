using System.Collections;
using Keyhole.Engine;

namespace Keyhole.Game.Foundation;

/// <summary>Starts several routines side by side and waits until all have finished. Made fresh for each use.</summary>
public class RoutineList
{
    private readonly List<IEnumerator> _queued = [];
    private readonly List<Routine> _started = [];

    public void Add(IEnumerator co) => _queued.Add(co);

    public void AddRange(IEnumerable<IEnumerator> cos) => _queued.AddRange(cos);

    /// <summary>A routine: starts every queued routine on mb in queue order, then waits for each in turn.</summary>
    public IEnumerator WaitForRoutines(Component mb)
    {
        _started.Clear();
        foreach (var co in _queued)
            _started.Add(mb.StartRoutine(co));
        _queued.Clear();
        foreach (var routine in _started)
            yield return routine;
    }
}
