/*
 * Checks how an EventBinding finds a component's method by name and converts a value to that
 * method's parameter type. Each test takes a fresh world from Setup, points a binding at a Drawer
 * and invokes it. A call that gets through leaves its converted value in Calls, and a refused one
 * leaves a line in the MemoryLog, so the tests look at both.
 */
namespace Keyhole.Engine.Tests.Core;

public class EventBindingTests
{
    public enum Shelf { Top, Bottom }

    private sealed class Drawer : Component
    {
        public readonly List<object?> Calls = new();
        public void SetCount(int count) => Calls.Add(count);
        public void SetVolume(float volume) => Calls.Add(volume);
        public void SetShelf(Shelf shelf) => Calls.Add(shelf);
        public void SetLabel(string label) => Calls.Add(label);
        public void SetDrawer(Drawer other) => Calls.Add(other);
    }

    private static (World World, MemoryLog Log, Drawer Drawer) Setup()
    {
        // The log is cleared once the scene exists, so the Empty and Single checks count only
        // lines written by the binding.
        var log = new MemoryLog();
        var world = new World { Log = log };
        world.Scenes.CreateScene("Room");
        log.Clear();
        return (world, log, new SceneObject("Desk").AddComponent<Drawer>());
    }

    public static TheoryData<string, object?, object?> Arguments => new()
    {
        { "SetCount", 4.0, 4 },
        { "SetCount", "12", 12 },
        { "SetCount", 2.6, 3 }, // rounded like the system's own conversion
        { "SetVolume", "0.25", 0.25f },
        { "SetShelf", "Bottom", Shelf.Bottom },
        { "SetShelf", 1.0, Shelf.Bottom },
        { "SetLabel", 3.5, "3.5" },
        { "SetCount", "four", null },
        { "SetCount", 1e12, null },      // beyond an int
        { "SetCount", true, null },
        { "SetShelf", "Middle", null },
        { "SetVolume", new SceneObject("Loose"), null },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void A_fixed_argument_is_converted_to_the_parameter_or_the_binding_says_why_not(string operation, object? argument, object? expected)
    {
        var (world, log, drawer) = Setup();
        var binding = new EventBinding { Target = drawer.SceneObject, Component = nameof(Drawer), Operation = operation, Argument = argument, HasArgument = true };
        var (_, method, error) = binding.Resolve();
        binding.Invoke();

        // A null expectation marks a refusal, so a row cannot describe a method that should
        // receive null.
        if (expected != null)
        {
            Assert.NotNull(method);
            Assert.Equal([expected], drawer.Calls);
            Assert.Empty(log.Lines);
        }
        else
        {
            Assert.Null(method);
            Assert.Contains($"argument of '{operation}' cannot be", error);
            Assert.Empty(drawer.Calls);
            // Invoke logs the text that Resolve returned behind a prefix; with the prefix removed
            // the two must be equal.
            Assert.Equal(error, Assert.Single(log.Lines).Text.Replace("event binding: ", ""));
        }
        GC.KeepAlive(world);
    }

    [Fact]
    public void An_event_value_the_operation_cannot_take_is_logged_once_instead_of_thrown()
    {
        var (_, log, drawer) = Setup();
        var list = new EventBindingList<string>();
        // HasArgument is not set, so the value given to list.Invoke is converted instead: "7"
        // arrives as 7, while "seven" adds a log line and no call.
        list.Bindings.Add(new EventBinding { Target = drawer.SceneObject, Component = nameof(Drawer), Operation = "SetCount" });
        list.Invoke("7");
        list.Invoke("seven");
        Assert.Equal([7], drawer.Calls);
        var line = Assert.Single(log.Lines);
        Assert.Equal("error", line.Level);
        Assert.Contains("\"seven\" is not a Int32", line.Text);
    }
}
