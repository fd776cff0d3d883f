/*
 * Feeds broken scene texts to SceneLoader and checks the SceneLoadException each one raises. Small
 * helpers wrap a faulty fragment in an otherwise valid scene, so that the fault under test is the
 * one the loader meets. Each row of Cases pairs such a text with the JSON path and a piece of the
 * problem text it must give, and a single theory runs all the rows. The types named in the texts,
 * such as StageFixture and ReceiverFixture, are the loader fixtures of this namespace, so renaming
 * a field or operation there changes what these rows mean.
 */
using Keyhole.Engine.Serialization;

namespace Keyhole.Engine.Tests.Serialization;

/// <summary>Every way a scene file can be wrong fails with one message naming the file, the place and the problem.</summary>
public class BadSceneTests
{
    /// <summary>
    /// Where WithFields puts its fields: the first component of the first object. Rows append the
    /// rest, as in Fields + ".counts[1]", so moving "Stage" from the front of the scene would break
    /// their expected paths.
    /// </summary>
    private const string Fields = "$.objects[0].components[0].fields";

    /// <summary>A valid scene around one component of the stage fixture with the given fields.</summary>
    private static string WithFields(string fields) => WithComponent($$"""{ "type": "StageFixture", "fields": { {{fields}} } }""");

    /// <summary>
    /// The objects around the component are targets for the reference and binding rows. "Lamp" has
    /// no components of its own, which serves the rows about a missing component. The two children
    /// named "Twin" make "/Props/Twin" ambiguous, and "/UI/Button" carries the ReceiverFixture that
    /// bindings call. Adding, renaming or removing one of them can change the message another row
    /// expects. With two dollar signs the holes are written in double braces, so the single braces
    /// of the JSON stay plain text.
    /// </summary>
    private static string WithComponent(string component) => $$"""
        {
          "name": "T",
          "objects": [
            { "name": "Stage", "components": [ {{component}} ] },
            { "name": "Props", "children": [ { "name": "Lamp" }, { "name": "Twin" }, { "name": "Twin" } ] },
            { "name": "UI", "children": [ { "name": "Button", "components": [ { "type": "ReceiverFixture" } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// For faults in the objects themselves: the text becomes the content of the top list, so its
    /// first object is $.objects[0] and a second one, after a comma, is $.objects[1].
    /// </summary>
    private static string Objects(string objects) => $$"""{ "name": "T", "objects": [ {{objects}} ] }""";

    /// <summary>
    /// Fills in a target and component that do resolve, so a row can go wrong just in its
    /// operation, argument or extra key. The binding is the sole entry of "pressed", hence the
    /// paths that begin with Fields + ".pressed[0]". Rows with a faulty target or component write
    /// the whole binding themselves through WithFields.
    /// </summary>
    private static string Bind(string binding) =>
        WithFields($$""" "pressed": [ { "target": "/UI/Button", "component": "ReceiverFixture", {{binding}} } ] """);

    /// <summary>
    /// The columns are a label for the case, the scene text, the exact path, and a part of the
    /// problem text. The path goes as deep as the fault: in "counts": [1, 3.5] the first number is
    /// fine, so the place is counts[1], and for a misspelt key it ends in the misspelt key itself.
    /// A text that is cut short is placed at the innermost value named by the row, such as
    /// $.objects for a list left open. The number 3000000000 fails because an int ends at
    /// 2147483647.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // not strict JSON
        { "trailing comma", """{ "name": "T", "objects": [], }""", "$", "trailing commas are not allowed" },
        { "comment", "{ \"name\": \"T\", // rooms\n \"objects\": [] }", "$", "comments are not allowed" },
        { "cut short", """{ "name": "T", "objects": [ { "name": "A" }""", "$.objects", "unexpected end of the file" },
        { "duplicate key", """{ "name": "T", "name": "U", "objects": [] }""", "$.name", "the key \"name\" appears twice" },
        { "bare word", """{ "name": "T", "objects": [ { "name": "A", "active": yes } ] }""", "$.objects[0].active", "unexpected 'y'" },
        { "not an object", "[]", "$", "expected an object with \"name\" and \"objects\", got a list" },
        { "duplicate key further down", Objects("""{ "name": "A" }, { "name": "B", "layer": 1, "layer": 2 }"""), "$.objects[1].layer", "the key \"layer\" appears twice" },
        { "bad escape in a child's name", Objects("""{ "name": "A", "children": [ { "name": "B" }, { "name": "C\q" } ] }"""), "$.objects[0].children[1].name", "unknown escape '\\q'" },
        { "string cut short after an escape", "{ \"name\": \"T\\\"", "$.name", "a string is not closed" },

        // objects
        { "unknown top key", """{ "name": "T", "objects": [], "scenes": [] }""", "$.scenes", "unknown key \"scenes\"" },
        { "object without name", Objects("""{ "active": true }"""), "$.objects[0]", "the object has no \"name\"" },
        { "misspelt object key", Objects("""{ "name": "A", "compnents": [] }"""), "$.objects[0].compnents", "unknown key \"compnents\"" },
        { "slash in a name", Objects("""{ "name": "A/B" }"""), "$.objects[0].name", "cannot contain '/'" },
        { "layer out of range", Objects("""{ "name": "A", "layer": 40 }"""), "$.objects[0].layer", "a layer is 0 to 31, not 40" },
        { "short position", Objects("""{ "name": "A", "transform": { "position": [1, 2] } }"""), "$.objects[0].transform.position", "expected [x, y, z], got a list of 2" },
        { "transform and rect", Objects("""{ "name": "A", "transform": {}, "rect": {} }"""), "$.objects[0].rect", "either \"transform\" or \"rect\"" },
        { "transform as component", WithComponent("""{ "type": "Transform" }"""), "$.objects[0].components[0].type", "has its transform already" },

        // component types
        { "unknown type", WithComponent("""{ "type": "StageFixtur" }"""), "$.objects[0].components[0].type", "unknown component type 'StageFixtur'" },
        { "type in wrong case", WithComponent("""{ "type": "stagefixture" }"""), "$.objects[0].components[0].type", "did you mean 'StageFixture'?" },
        { "no default constructor", WithComponent("""{ "type": "NoDefaultConstructorFixture" }"""), "$.objects[0].components[0].type", "no constructor without arguments" },

        // fields
        { "unknown field", WithFields(""" "useAutoMov": true """), Fields + ".useAutoMov", "'StageFixture' has no field 'useAutoMov' (did you mean 'useAutoMove'?)" },
        { "private field without underscore", WithFields(""" "isAvailableTouch": true """), Fields + ".isAvailableTouch", "did you mean '_isAvailableTouch'?" },
        { "run-time only field", WithFields(""" "SeenOnCreate": "x" """), Fields + ".SeenOnCreate", "has no field 'SeenOnCreate'" },
        { "string for bool", WithFields(""" "useAutoMove": "true" """), Fields + ".useAutoMove", "expected true or false, got the string \"true\"" },
        { "fraction for int", WithFields(""" "counts": [1, 3.5] """), Fields + ".counts[1]", "expected a whole number, got the number 3.5" },
        { "int overflow", WithFields(""" "counts": [3000000000] """), Fields + ".counts[0]", "3000000000 does not fit" },
        { "undefined enum number", WithFields(""" "kind": 7 """), Fields + ".kind", "7 is not a DoorKind: expected one of 0 Slide, 1 Swing, 5 Lift" },
        { "unknown enum name", WithFields(""" "kind": "Open" """), Fields + ".kind", "\"Open\" is not a DoorKind" },
        { "null for string", WithFields(""" "autoMoveRoomId": null """), Fields + ".autoMoveRoomId", "null is not allowed here: expected a string" },
        { "number for record", WithFields(""" "roomList": [5] """), Fields + ".roomList[0]", "expected an object of RoomEntry's fields, got the number 5" },
        { "string for record", WithFields(""" "roomList": [ "room01" ] """), Fields + ".roomList[0]", "expected an object of RoomEntry's fields, got the string \"room01\"" },
        { "misspelt nested field", WithFields(""" "roomList": [ { "roomID": "r1" } ] """), Fields + ".roomList[0].roomID", "'RoomEntry' has no field 'roomID' (did you mean 'roomId'?)" },
        { "deep wrong type", WithFields(""" "gates": [ { "conditions": [ {}, { "isExecuted": "no" } ] } ] """), Fields + ".gates[0].conditions[1].isExecuted", "expected true or false" },
        { "bad colour", WithFields(""" "tint": "#GG0000" """), Fields + ".tint", "a colour is \"#RRGGBB\"" },
        { "colour channel above one", WithFields(""" "shade": [0, 255, 0] """), Fields + ".shade[1]", "a colour channel is 0 to 1, not 255" },
        { "missing asset", WithFields(""" "picture": "floor" """), Fields + ".picture", "there is no Texture named \"floor\"" },

        // references
        { "missing child", WithFields(""" "_camerasTransform": "/Props/Missing" """), Fields + "._camerasTransform", "\"/Props\" has no child named \"Missing\"" },
        { "missing root", WithFields(""" "self": "/Nope" """), Fields + ".self", "the top of the file has no root object named \"Nope\"" },
        { "bare name", WithFields(""" "self": "Props" """), Fields + ".self", "a path starts with \"/\"" },
        { "above the top", WithFields(""" "self": "../../Props" """), Fields + ".self", "goes above the top of the file" },
        { "ambiguous path", WithFields(""" "self": "/Props/Twin" """), Fields + ".self", "\"/Props\" has 2 children named \"Twin\"" },
        { "object lacks the component", WithFields(""" "firstView": "/Props/Lamp" """), Fields + ".firstView", "the object \"/Props/Lamp\" has no ViewpointFixture" },
        { "component of another type", WithFields(""" "firstView": "/UI/Button#ReceiverFixture" """), Fields + ".firstView", "'ReceiverFixture' on \"/UI/Button\" is not a ViewpointFixture" },
        { "component in a record", WithFields(""" "roomList": [ {}, { "roomInfo": "/Props/Lamp#ViewpointFixture" } ] """), Fields + ".roomList[1].roomInfo", "has no component 'ViewpointFixture'" },

        // event bindings
        { "unknown operation", Bind(""" "operation": "ButtonClickForOpne" """), Fields + ".pressed[0].operation", "'ReceiverFixture' has no operation 'ButtonClickForOpne'" },
        { "missing argument", Bind(""" "operation": "SetCount" """), Fields + ".pressed[0].operation", "'ReceiverFixture.SetCount' needs an \"argument\"" },
        { "argument of wrong type", Bind(""" "operation": "SetCount", "argument": "four" """), Fields + ".pressed[0].argument", "expected a whole number, got the string \"four\"" },
        { "argument to an operation without one", Bind(""" "operation": "ButtonClickForOpen", "argument": 1 """), Fields + ".pressed[0].argument", "takes no argument" },
        { "argument path names nothing", Bind(""" "operation": "Point", "argument": "/Props/Lamp/Bulb" """), Fields + ".pressed[0].argument", "\"/Props/Lamp\" has no child named \"Bulb\"" },
        { "unknown binding key", Bind(""" "operation": "SetCount", "args": 1 """), Fields + ".pressed[0].args", "unknown key \"args\"" },
        { "target lacks the component", WithFields(""" "pressed": [ { "target": "/Props/Lamp", "component": "ReceiverFixture", "operation": "Say" } ] """), Fields + ".pressed[0].component", "the object \"/Props/Lamp\" has no component 'ReceiverFixture'" },
        { "unknown component in a binding", WithFields(""" "pressed": [ { "target": "/Props/Lamp", "component": "Reciever", "operation": "Say" } ] """), Fields + ".pressed[0].component", "unknown component type 'Reciever'" },
        { "missing target", WithFields(""" "pressed": [ { "target": "/UI/Missing", "operation": "SetActive", "argument": true } ] """), Fields + ".pressed[0].target", "\"/UI\" has no child named \"Missing\"" },
        { "event value does not fit", WithFields(""" "changed": [ { "target": "/UI/Button", "component": "ReceiverFixture", "operation": "Say" } ] """), Fields + ".changed[0].operation", "takes a String, but this event passes a Single" },
    };

    /// <summary>
    /// The rows come from the static property by name, and xUnit passes the four strings of each as
    /// the arguments in the same order. A new kind of fault therefore needs just a new row,
    /// provided that its text has a single fault: the loader throws one exception, and a second
    /// fault could be the one reported.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Fails_with_one_message_naming_file_location_and_problem(string name, string json, string path, string problem)
    {
        // The asset table holds "wall" and "im_key", which is why the picture "floor" is missing.
        // Each row gets a new World, so nothing carries over from one failed load to the next.
        var e = Assert.Throws<SceneLoadException>(() => new SceneLoader(SceneLoaderTests.Assets()).LoadScene(new World(), json, "scenes/bad.json"));
        // The path must match in full. Assert.True is used so that the failure text can carry the
        // case name and the whole message, which a plain comparison of two paths would not show.
        Assert.True(e.JsonPath == path, $"{name}: location was {e.JsonPath}, expected {path} ({e.Message})");
        // A substring is enough here, so rows can leave out the tail of a long message, such as
        // the list of what would have been accepted.
        Assert.True(e.Problem.Contains(problem), $"{name}: problem was \"{e.Problem}\", expected it to say \"{problem}\"");
        // The line and column are taken from the exception itself, so this proves that the message
        // agrees with the properties, not that the numbers are right. SceneLoaderTests checks
        // exact numbers for one text.
        Assert.StartsWith($"scenes/bad.json: {path} (line {e.Line}, column {e.Column}): ", e.Message);
        // Both count from 1, so a zero would mean that the fault was reported without a place in
        // the text.
        Assert.True(e.Line > 0 && e.Column > 0, $"{name}: no line and column");
    }
}
