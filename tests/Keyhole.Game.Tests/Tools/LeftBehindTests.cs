using Keyhole.Engine;
using Keyhole.Engine.UI;
using Zul.Tools;

namespace Keyhole.Game.Tests.Tools;

[Collection(ProcessWideStatics.Name)]
public sealed class LeftBehindTests
{
    private sealed class Stray : ZulEventListener<ZulFadeInEvent>
    {
        public void OnZulEvent(ZulFadeInEvent e) { }
    }

    [Fact]
    public void A_world_shut_down_takes_its_listeners_along_but_a_listener_left_on_the_bus_fails_the_test()
    {
        var check = LeftBehind.Snapshot();
        var host = new HeadlessHost();
        host.World.Scenes.CreateScene("Test");
        var fader = SceneObject.CreateInterface("Fader", null);
        fader.AddComponent<CanvasGroup>();
        fader.AddComponent<Image>();
        fader.AddComponent<ZulFader>();
        Assert.NotEmpty(ZulEventManager.Listeners);
        var stray = new Stray();
        ZulEventManager.AddListener(stray);
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => check.Check(host));
            Assert.Equal("the test left listeners on the event bus: a Stray still listens for ZulFadeInEvent", e.Message);
        }
        finally { ZulEventManager.RemoveListener(stray); }
        check.Check();
    }
}
