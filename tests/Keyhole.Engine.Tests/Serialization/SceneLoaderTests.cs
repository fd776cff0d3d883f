/*
 * Checks what SceneLoader builds from a valid scene: objects, transforms, component fields,
 * references and event bindings. Three of the tests load the same text, SceneTexts.Stage, and look
 * at different parts of the result, so a change to that text can affect them all. The other two
 * use small texts of their own for ambiguous type names and for the place given in an error.
 */
using System.Numerics;
using Keyhole.Engine.Serialization;
using static Keyhole.Engine.Tests.Core.TransformTests;

namespace Keyhole.Engine.Tests.Serialization;

public class SceneLoaderTests
{
    /// <summary>
    /// Shared by all tables that Assets builds, so tests can check with Assert.Same that a field
    /// holds this very object and not a copy.
    /// </summary>
    internal static readonly Texture Wall = new() { Name = "wall", Width = 4, Height = 4 };
    internal static readonly Sprite Key = new() { Name = "im_key", Texture = Wall };
    /// <summary>
    /// Makes a new table on each call; BadSceneTests uses it too.
    /// </summary>
    internal static AssetTable Assets() => new AssetTable().Add("wall", Wall).Add("im_key", Key);

    /// <summary>
    /// Each load gets a new World, so scenes of different tests cannot meet. The file name is used
    /// in error messages.
    /// </summary>
    private static Scene Load(string json, string file = "stage.json") =>
        new SceneLoader(Assets()).LoadScene(new World(), json, file);

    [Fact]
    public void Objects_transforms_and_component_fields_are_read_by_their_own_names()
    {
        var scene = Load(SceneTexts.Stage);
        Assert.Equal("StageTest", scene.Name);
        // LoadScene builds the objects but does not put the scene into play.
        Assert.False(scene.IsLoaded);
        // The root objects keep the order in which the file lists them.
        Assert.Equal(new[] { "Cameras", "Stage", "Props", "UI" }, scene.RootObjects.Select(r => r.Name));

        var cams = scene.Find("Cameras")!;
        AssertNear(new Vector3(0, 1.5f, -2), cams.Transform.LocalPosition);
        // A rotation rebuilt from a quaternion could come back as -90, which is the same turn but
        // not the number written.
        Assert.Equal(270, cams.Transform.LocalEulerAngles.Y); // authored angle kept as written
        var room02 = scene.Find("Cameras/room02")!;
        Assert.False(room02.ActiveSelf);
        Assert.Equal(3, room02.Layer);
        Assert.False(room02.GetComponent<ViewpointFixture>()!.Enabled);
        Assert.Equal(DoorKind.Swing, room02.GetComponent<ViewpointFixture>()!.moveType);

        var s = scene.Find("Stage")!.GetComponent<StageFixture>()!;
        // Reads the private field _isAvailableTouch, which starts as false, so true must come from
        // the file.
        Assert.True(s.IsAvailableTouch);
        Assert.True(s.useAutoMove);
        Assert.Equal("room02", s.autoMoveRoomId);
        // The same enum is read in two fields, kind and kindByName, and both must give a defined
        // member.
        Assert.Equal(DoorKind.Swing, s.kind);
        Assert.Equal(DoorKind.Lift, s.kindByName);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.tint);
        Assert.Equal(new Color(0, 0.5f, 1, 1), s.shade);
        // The file's angles end up in a quaternion, so they are turned back and compared with a
        // tolerance, not exactly.
        AssertNear(new Vector3(0, 90, 0), Rotations.ToEuler(s.facing));
        Assert.Equal(new[] { 3, 1, 2 }, s.counts);
        Assert.Equal(new[] { "a", "b" }, s.names);
        Assert.Equal(3, s.scores["gold"]);
        Assert.Same(Wall, s.picture);
        Assert.Same(Key, s.icon);
        Assert.Equal(0.1, s.precise);
        Assert.Equal(9007199254740993L, s.big); // beyond a double's exact range: read as an integer
        // The field starts at 7, so null shows that the file's null was applied.
        Assert.Null(s.maybe);
        Assert.Null(s.nothing);
        // A component can refer to the object it sits on, and gets that object itself.
        Assert.Same(s.SceneObject, s.self);
        Assert.Same(cams.Transform, s._camerasTransform);

        var ui = scene.Find("UI")!;
        // The cast is a check too: it fails if the button was given a plain Transform.
        var button = (RectTransform)scene.Find("UI/Button")!.Transform;
        Assert.IsType<RectTransform>(ui.Transform);
        Assert.Equal(new Vector2(0.5f, 0), button.AnchorMin);
        Assert.Equal(new Vector2(0, 120), button.AnchoredPosition);
        Assert.Equal(new Vector2(300, 90), button.SizeDelta);
        Assert.Equal(15, button.LocalEulerAngles.Z);
        Assert.Equal(1, button.SceneObject.GetComponent<ReceiverFixture>()!.Volume); // a public property
    }

    [Fact]
    public void Nested_records_and_references_resolve_to_the_objects_of_the_same_load()
    {
        var scene = Load(SceneTexts.Stage);
        var s = scene.Find("Stage")!.GetComponent<StageFixture>()!;
        var room01 = scene.Find("Cameras/room01")!;
        var room02 = scene.Find("Cameras/room02")!;

        Assert.Equal(2, s.roomList.Count);
        Assert.Equal("room01", s.roomList[0].roomId);
        // Assert.Same matters here: a reference inside a record must lead to the component in this
        // scene, not to an equal one made for the record.
        Assert.Same(room01.GetComponent<ViewpointFixture>(), s.roomList[0].roomInfo);
        Assert.Same(room02.GetComponent<ViewpointFixture>(), s.roomList[1].roomInfo);
        AssertNear(new Vector3(1, 2, 3), s.roomList[0].roomPosition);
        Assert.Equal(40.5f, s.roomList[0].roomCameraFar);
        Assert.Equal(100, s.roomList[1].roomCameraFar); // unwritten fields keep the record's default
        Assert.Same(room01.GetComponent<ViewpointFixture>(), s.firstView);
        Assert.Same(scene.Find("UI/Button")!.GetComponent<ReceiverFixture>(), s.anyReceiver); // by the interface it implements

        // A relative path from a component written before its target exists in the file.
        Assert.Same(scene.Find("Props/Lamp"), room01.GetComponent<ViewpointFixture>()!.objectToShow);

        Assert.Equal(2, s.gates.Count);
        // Tuples compare the conditions by value and in order, as GateCondition has no equality of
        // its own.
        Assert.Equal(new[] { ("ke_door", true), ("sy_intro", false) }, s.gates[0].conditions.Select(c => (c.conditionId, c.isExecuted)));
        Assert.Empty(s.gates[1].conditions);
    }

    [Fact]
    public void Bindings_call_the_named_operations_with_their_arguments_in_order()
    {
        var scene = Load(SceneTexts.Stage);
        var s = scene.Find("Stage")!.GetComponent<StageFixture>()!;
        var receiver = scene.Find("UI/Button")!.GetComponent<ReceiverFixture>()!;
        var lamp = scene.Find("Props/Lamp")!;

        // One Invoke runs all the bindings of the list. Six of them leave a line in Calls; the two
        // that set Volume and switch off the lamp do not, so their effects are checked on the
        // objects.
        s.pressed.Invoke();
        Assert.Equal(new[] { "open", "say hello", "count 4", "kind Lift", "point Lamp", "view room02" }, receiver.Calls);
        Assert.Equal(8, receiver.Volume);
        Assert.False(lamp.ActiveSelf);

        // Without this the six earlier calls would still stand before the two expected next.
        receiver.Calls.Clear();
        s.changed.Invoke(0.75f);
        // Without a fixed argument the event's value is passed; with one, the fixed argument wins.
        Assert.Equal(new[] { "level 0.75", "level 2.5" }, receiver.Calls);
    }

    [Fact]
    public void A_short_name_shared_by_two_types_must_be_written_in_full()
    {
        // Only the type name varies, so the ambiguous short name and the full name are tried in
        // the same scene.
        string Scene(string type) => $$"""{ "name": "T", "objects": [ { "name": "A", "components": [ { "type": "{{type}}" } ] } ] }""";
        var e = Assert.Throws<SceneLoadException>(() => Load(Scene("TwinFixture")));
        Assert.Contains("ambiguous", e.Problem);
        // The message must spell out the full name, as that is what an author has to write
        // instead.
        Assert.Contains("Keyhole.Engine.Tests.Serialization.Left.TwinFixture", e.Problem);

        var scene = Load(Scene("Keyhole.Engine.Tests.Serialization.Right.TwinFixture"));
        // Index 1, because the object's own transform comes first among its components.
        Assert.IsType<Right.TwinFixture>(scene.Find("A")!.Components[1]);
    }

    [Fact]
    public void A_line_and_column_point_at_the_offending_value()
    {
        // The fifth line has six spaces, "fields" in columns 7 to 14, the brace at 17 and
        // "useAutoMove" from 19 to 31. After the colon and a space the value "yes" begins at
        // column 34, so the place is that of the value and not of its key.
        const string json = "{\n  \"name\": \"T\",\n  \"objects\": [\n    { \"name\": \"A\", \"components\": [ { \"type\": \"StageFixture\",\n      \"fields\": { \"useAutoMove\": \"yes\" } } ] }\n  ]\n}";
        var e = Assert.Throws<SceneLoadException>(() => Load(json, "content/scenes/T.json"));
        Assert.Equal((5, 34), (e.Line, e.Column));
        // Compared in full, so this pins the order of file, path, line, column and problem that
        // authors see.
        Assert.Equal("content/scenes/T.json: $.objects[0].components[0].fields.useAutoMove (line 5, column 34): expected true or false, got the string \"yes\"", e.Message);
    }
}
