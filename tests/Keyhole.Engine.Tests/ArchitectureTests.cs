/*
 * Inspects the engine's compiled assembly by reflection and fails when it references the game, the
 * desktop program or Raylib, or declares a native import.
 */
using System.Reflection;

namespace Keyhole.Engine.Tests;

public class ArchitectureTests
{
    [Fact]
    public void Engine_depends_on_neither_the_game_nor_the_window_library()
    {
        var engine = typeof(World).Assembly;
        // Lists direct references, those recorded in the engine's own metadata; what its
        // dependencies reference in turn is not looked at.
        var referenced = engine.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        Assert.DoesNotContain(referenced, n => n.StartsWith("Keyhole.Game", StringComparison.Ordinal));
        Assert.DoesNotContain(referenced, n => n.StartsWith("Keyhole.Desktop", StringComparison.Ordinal));
        Assert.DoesNotContain(referenced, n => n.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
        // Native interop would tie the engine to a platform library.
        var pinvokes = engine.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            .Where(m => m.Attributes.HasFlag(MethodAttributes.PinvokeImpl))
            .Select(m => $"{m.DeclaringType?.Name}.{m.Name}")
            .ToList();
        Assert.Empty(pinvokes);
    }
}
