using System.Collections;
using Keyhole.Engine;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.Tests.Foundation;

public sealed class RoutineListTests : IDisposable
{
    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    public sealed class Host : Component;

    [Fact]
    public void Queued_routines_run_side_by_side_and_the_wait_ends_with_the_last_of_them()
    {
        var host = _game.Add<Host>();
        var finished = new List<(string Name, int Frame)>();
        IEnumerator Frames(string name, int frames)
        {
            yield return Wait.Frames(frames);
            finished.Add((name, _game.World.Time.FrameCount));
        }

        var list = new RoutineList();
        list.AddRange([Frames("short", 2), Frames("long", 6)]);
        var waiting = host.StartRoutine(list.WaitForRoutines(host));

        _game.Host.RunUntil(() => waiting.IsDone, 30, "the routine list to finish");

        // Both started in the same frame, so the long one ended at 6, not at 2 + 6; and the wait
        // outlasted the first routine of the list to end with the last.
        Assert.Equal([("short", 2), ("long", 6)], finished);
        Assert.InRange(_game.World.Time.FrameCount, 6, 7);
    }
}
