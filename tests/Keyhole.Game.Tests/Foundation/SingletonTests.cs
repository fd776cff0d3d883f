/*
 * Checks how the two singleton bases behave in a running game world. SceneSingleton finds an
 * instance that a loaded scene already holds and otherwise reports an error, while ZulSingleton
 * makes its own object on first access and lets a later instance take over. The nested Controller
 * and Toolkit are small subclasses that exist only for these checks. xUnit builds a new test
 * class, and so a new GameFixture, for each test and disposes it afterwards.
 */
using Keyhole.Engine;
using Keyhole.Game.Foundation;
using Zul.Tools;

namespace Keyhole.Game.Tests.Foundation;

public sealed class SingletonTests : IDisposable
{
    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    public sealed class Controller : SceneSingleton<Controller>
    {
        public int Created;

        protected override void OnCreate()
        {
            // IsDestroyed means something only after the base call: a component that the base has
            // destroyed as a duplicate must not raise Created.
            base.OnCreate();
            if (!IsDestroyed)
                Created++;
        }
    }

    public sealed class Toolkit : ZulSingleton<Toolkit>;

    [Fact]
    public void Instance_is_found_in_the_loaded_scenes_and_a_second_one_removes_only_its_component()
    {
        var first = _game.Add<Controller>("First");
        var secondObject = new SceneObject("Second", _game.Scene);
        secondObject.AddComponent<Controller>();

        Assert.Same(first, Controller.Instance);
        Assert.Null(secondObject.GetComponent<Controller>());
        Assert.False(secondObject.IsDestroyed);
        Assert.Equal(1, first.Created);
    }

    [Fact]
    public void Without_an_instance_every_access_logs_the_error_and_returns_none_until_one_appears()
    {
        Assert.Null(Controller.Instance);
        Assert.Null(Controller.Instance);
        // Two reads give two log lines, so a failed lookup is reported again each time and not
        // just once.
        Assert.Equal(2, _game.Log.Texts.Count(t => t == "Controller をアタッチしているGameObjectはありません"));

        var later = _game.Add<Controller>();
        Assert.Same(later, Controller.Instance);
    }

    [Fact]
    public void A_destroyed_instance_is_replaced_by_the_next_scene_s_one()
    {
        _game.World.Scenes.Code.Add("A", s => new SceneObject("C", s).AddComponent<Controller>());
        _game.World.Scenes.Code.Add("B", s => new SceneObject("C", s).AddComponent<Controller>());
        _game.World.Scenes.LoadScene("A");
        // Kept across the scene change, so that the instance found in B can be told apart from the
        // one in A.
        var inA = Controller.Instance;

        _game.World.Scenes.LoadScene("B");

        Assert.NotNull(Controller.Instance);
        Assert.NotSame(inA, Controller.Instance);
        Assert.Equal("B", Controller.Instance!.SceneObject.Scene!.Name);
    }

    [Fact]
    public void The_tool_singleton_creates_itself_on_demand_and_a_later_instance_replaces_it()
    {
        Assert.False(Toolkit.HasInstance);
        Assert.Null(Toolkit.TryGetInstance());

        var created = Toolkit.Instance;
        Assert.Equal("Toolkit_AutoCreated", created.SceneObject.Name);
        Assert.Same(created, Toolkit.Instance);
        Assert.True(Toolkit.HasInstance);

        // Adding the component is enough to replace the current instance, the reverse of
        // SceneSingleton, where the first one stays.
        var later = _game.Add<Toolkit>("Later");
        Assert.Same(later, Toolkit.Current);
        Assert.Same(later, Toolkit.Instance);
    }
}
