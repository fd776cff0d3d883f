using Keyhole.Engine.Serialization;

namespace Keyhole.Engine.Tests.Serialization;

public class SceneWriterTests
{
    [Fact]
    public void A_written_scene_loads_back_to_the_same_scene()
    {
        var assets = SceneLoaderTests.Assets();
        var loader = new SceneLoader(assets);
        var first = loader.LoadScene(new World(), SceneTexts.Stage, "stage.json");
        var text = new SceneWriter(assets).WriteScene(first);
        var again = loader.LoadScene(new World(), text, "written.json");

        // Writing the reloaded scene gives the same text, so nothing was lost or changed on the way.
        Assert.Equal(text, new SceneWriter(assets).WriteScene(again));

        var s = again.Find("Stage")!.GetComponent<StageFixture>()!;
        Assert.Same(again.Find("Cameras/room02")!.GetComponent<ViewpointFixture>(), s.roomList[1].roomInfo);
        Assert.Same(SceneLoaderTests.Wall, s.picture);
        Assert.Equal(9007199254740993L, s.big);
        var receiver = again.Find("UI/Button")!.GetComponent<ReceiverFixture>()!;
        s.pressed.Invoke();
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
        root.AddComponent<StageFixture>().self = outside;
        var e = Assert.Throws<InvalidOperationException>(() => new SceneWriter().WriteTemplate(root));
        Assert.Contains("StageFixture on Item.self", e.Message);
        Assert.Contains("not part of what is written", e.Message);
    }
}
