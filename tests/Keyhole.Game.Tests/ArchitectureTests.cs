using System.Reflection;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.Tests;

public class ArchitectureTests
{
    /// <summary>The game reaches the machine only through the engine, so it runs headless and under any window.</summary>
    [Fact]
    public void The_game_references_neither_the_window_library_nor_the_desktop_project()
    {
        var reached = new SortedSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>([typeof(GameSetup).Assembly]);
        while (queue.Count > 0)
        {
            foreach (var r in queue.Dequeue().GetReferencedAssemblies())
            {
                var name = r.Name ?? "";
                // Our own assemblies are followed, so the engine cannot bring the window in either.
                if (reached.Add(name) && name.StartsWith("Keyhole.", StringComparison.Ordinal)) queue.Enqueue(Assembly.Load(r));
            }
        }
        Assert.Contains("Keyhole.Engine", reached);
        Assert.DoesNotContain(reached, n => n.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(reached, n => n.StartsWith("Keyhole.Desktop", StringComparison.Ordinal) || n.Equals("keyhole", StringComparison.OrdinalIgnoreCase));
    }
}
