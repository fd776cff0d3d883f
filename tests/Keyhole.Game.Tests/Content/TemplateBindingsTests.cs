/*
 * Checks which operations a template may bind to an event, first by asking the policy and then by
 * loading a bundle. The load test builds a bundle in memory, hands it to the world's bundle
 * service and fetches the templates through AssetBundleManager, which the constructor initializes
 * with the test world's address. The refusal is read from that world's log.
 */
using System.Text;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Bundles;
using Keyhole.Engine.UI;
using Keyhole.Game.Animators;
using Keyhole.Game.Stage;
using RV7;

namespace Keyhole.Game.Tests.Content;

public sealed class TemplateBindingsTests : IDisposable
{
    private readonly BundleTestWorld _t = new();

    public TemplateBindingsTests() => AssetBundleManager.Initialize(_t.BaseUrl);

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(typeof(StageManager), "ButtonClickForMoveToBackRoom", true)]
    [InlineData(typeof(TouchEvent), "OnPointerDown", true)]
    [InlineData(typeof(Button), "OnPointerClick", true)]
    [InlineData(typeof(ObjectAnimator), "StartAnimation", true)]
    [InlineData(typeof(ObjectAnimator), "ResetAnimation", true)]
    [InlineData(typeof(RoomAnimationAndSoundPlayer), "PlaySound", true)]
    [InlineData(typeof(StageManager), "RefreshMessage", false)]
    [InlineData(typeof(ObjectAnimator), "DestroyComponent", false)]
    [InlineData(typeof(TouchEvent), "StopAllRoutines", false)]
    [InlineData(typeof(ObjectAnimator), "set_Enabled", false)]
    [InlineData(typeof(SceneObject), "SetActive", false)]
    public void Templates_may_bind_button_touch_event_and_animator_operations_only(Type receiver, string operation, bool allowed)
    {
        // GetMethods also lists inherited methods and property accessors such as set_Enabled.
        // First throws when the name is missing, so a renamed method fails the test and does not
        // pass as refused.
        var method = receiver.GetMethods().First(m => m.Name == operation);
        Assert.Equal(allowed, TemplateBindings.Policy.Allows(receiver, method));
    }

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, and the single braces of the JSON
    /// stay as text. The argument is pasted in raw after the operation, so it must bring its own
    /// leading comma.
    /// </summary>
    private static string Template(string name, string component, string operation, string argument = "") => $$"""
        { "objects": [ { "name": "{{name}}", "components": [
            { "type": "ObjectAnimator" },
            { "type": "TouchEvent", "fields": { "ButtonPressed": [
                { "target": "/{{name}}", "component": "{{component}}", "operation": "{{operation}}"{{argument}} } ] } } ] } ] }
        """;

    [Fact]
    public void A_template_that_binds_anything_else_is_refused_at_load_by_its_name()
    {
        // Both templates share one bundle, to show that a refused binding costs only its own
        // template and not its neighbour.
        var bytes = BundleFile.Write(AB.ITEM_EVENTS,
        [
            (new BundleAssetEntry("key_event", BundleAssetKind.Template, "assets/key_event.json"),
                Encoding.UTF8.GetBytes(Template("key_event", "ObjectAnimator", "StartAnimation"))),
            (new BundleAssetEntry("note_event", BundleAssetKind.Template, "assets/note_event.json"),
                Encoding.UTF8.GetBytes(Template("note_event", "SceneObject", "SetActive", """, "argument": false"""))),
        ]);
        _t.World.Services.Bundles.LoadFromBytes(bytes, "downloaded");

        var allowed = AssetBundleManager.GetAsset<SceneObject>(AB.ITEM_EVENTS, "key_event");
        Assert.NotNull(allowed);
        Assert.Single(allowed!.GetComponent<TouchEvent>()!.ButtonPressed.Bindings);

        Assert.Null(AssetBundleManager.GetAsset<SceneObject>(AB.ITEM_EVENTS, "note_event"));
        // Single also proves that the allowed template logged no error.
        var refusal = Assert.Single(_t.Log.Lines, l => l.Level == "error").Text;
        Assert.Contains("the template \"note_event\" may not bind 'SceneObject.SetActive'", refusal);
    }
}
