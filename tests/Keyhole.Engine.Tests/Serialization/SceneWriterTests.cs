/*
 * Checks that SceneWriter produces text the loader reads back to the same scene, and what it does
 * with values it cannot write or compare. The first test makes a round trip of the shared stage
 * text through two worlds. The others build detached object trees by hand and write them as
 * templates, with Lid and Hinge supplying awkward defaults and NamedAssets a resolver that knows
 * one asset.
 */
using Keyhole.Engine.Serialization;

namespace Keyhole.Engine.Tests.Serialization;

public class SceneWriterTests
{
    [Fact]
    public void A_written_scene_loads_back_to_the_same_scene()
    {
        // Loader and writer share the resolver, so an asset written by name is found again under
        // that name.
        var assets = SceneLoaderTests.Assets();
        var loader = new SceneLoader(assets);
        var first = loader.LoadScene(new World(), SceneTexts.Stage, "stage.json");
        var text = new SceneWriter(assets).WriteScene(first);
        var again = loader.LoadScene(new World(), text, "written.json");

        // Writing the reloaded scene gives the same text, so nothing was lost or changed on the way.
        Assert.Equal(text, new SceneWriter(assets).WriteScene(again));

        var s = again.Find("Stage")!.GetComponent<StageFixture>()!;
        // This entry points at a disabled component on an inactive object, so the reference must
        // survive for those too.
        Assert.Same(again.Find("Cameras/room02")!.GetComponent<ViewpointFixture>(), s.roomList[1].roomInfo);
        Assert.Same(SceneLoaderTests.Wall, s.picture);
        Assert.Equal(9007199254740993L, s.big);
        var receiver = again.Find("UI/Button")!.GetComponent<ReceiverFixture>()!;
        s.pressed.Invoke();
        // Eight calls are wired but six are listed: the Volume entry and the SetActive on Lamp
        // leave no trace in Calls.
        Assert.Equal(new[] { "open", "say hello", "count 4", "kind Lift", "point Lamp", "view room02" }, receiver.Calls);

        // Only what differs from a new component is written.
        Assert.DoesNotContain("\"roomCameraFar\": 100", text);
        Assert.DoesNotContain("\"nothing\"", text);
    }

    [Fact]
    public void A_reference_outside_the_written_tree_is_refused()
    {
        var outside = SceneObject.CreateDetached("Elsewhere");
        var root = SceneObject.CreateDetached("Item");
        // The target has no path below Item, so the writer must throw instead of dropping the
        // reference.
        root.AddComponent<StageFixture>().self = outside;
        var e = Assert.Throws<InvalidOperationException>(() => new SceneWriter().WriteTemplate(root));
        Assert.Contains("StageFixture on Item.self", e.Message);
        Assert.Contains("not part of what is written", e.Message);
    }

    /// <summary>
    /// The primary constructor leaves the class without a parameterless one, so no default Hinge
    /// can be made to compare with.
    /// </summary>
    [Serializable]
    public sealed class Hinge(float angle)
    {
        public float angle = angle;
    }

    /// <summary>Fields whose defaults cannot be compared: a record without a plain constructor, an unnamed asset, a reference.</summary>
    public sealed class Lid : Component
    {
        public Hinge hinge = new(90);
        public Material finish = new("unnamed", Color.White);
        public SceneObject? opens = SceneObject.CreateDetached("Nowhere");
        /// <summary>
        /// NaN marks a weight that was never set.
        /// </summary>
        private float _weight = float.NaN;
        /// <summary>Only known once set: a new lid cannot say its weight.</summary>
        public float Weight
        {
            get => float.IsNaN(_weight) ? throw new InvalidOperationException("the weight is not known yet") : _weight;
            set => _weight = value;
        }
    }

    [Fact]
    public void Defaults_that_cannot_be_compared_are_written_without_exceptions_and_a_fresh_getter_that_throws_is_logged_once()
    {
        var log = new MemoryLog();
        var root = SceneObject.CreateDetached("Chest");
        var brass = new Material("brass", Color.White);
        // Two lids of one type show that the warning comes once for the type, not once per object.
        foreach (var name in new[] { "Lid", "InnerLid" })
        {
            var lid = new SceneObject(name, root).AddComponent<Lid>();
            lid.Weight = 1.5f;
            // Replaces the default target, which lies outside the written tree.
            lid.opens = root;
            lid.hinge = new Hinge(45);
            lid.finish = brass;
        }
        var assets = new NamedAssets(brass, "brass");

        int thread = Environment.CurrentManagedThreadId, thrown = 0;
        // The event fires for every exception in the process, even caught ones, so those from
        // tests on other threads are filtered out.
        void Count(object? _, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e) { if (Environment.CurrentManagedThreadId == thread) thrown++; }
        AppDomain.CurrentDomain.FirstChanceException += Count;
        string text;
        try { text = new SceneWriter(assets, log: log).WriteTemplate(root); }
        finally { AppDomain.CurrentDomain.FirstChanceException -= Count; }

        // Only the getter's own exception (and reflection's wrapper of it), once per lid.
        Assert.Equal(4, thrown);
        var warning = Assert.Single(log.Lines);
        Assert.Equal("warn", warning.Level);
        Assert.Contains("Lid.Weight of a new Lid cannot be read (the weight is not known yet)", warning.Text);
        // Splitting gives one piece more than there are matches: three pieces mean two, one per
        // lid.
        Assert.Equal(2, text.Split("\"Weight\": 1.5").Length - 1);
        Assert.Equal(2, text.Split("\"finish\": \"brass\"").Length - 1);
        Assert.Equal(2, text.Split("\"hinge\"").Length - 1);
        Assert.Equal(2, text.Split("\"opens\": \"/Chest\"").Length - 1);
    }

    /// <summary>
    /// Matches by reference, so the default material has no name here.
    /// </summary>
    private sealed class NamedAssets(object asset, string name) : IAssetResolver
    {
        public object? Resolve(Type type, string assetName) => assetName == name ? asset : null;
        public string? NameOf(object value) => ReferenceEquals(value, asset) ? name : null;
    }
}
