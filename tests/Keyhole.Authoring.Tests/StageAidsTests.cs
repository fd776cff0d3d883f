/*
 * Exercises the listing, duplicate, snapping and sorting aids against a small scene written to a
 * temporary folder. The listing and duplicate tests load that scene through StageModel and call
 * StageAids directly, while the sort and snap tests go through CommandLine and then read the file
 * back. Stage() has to run before anything uses the scene, and Dispose removes the folder
 * afterwards.
 */
using Keyhole.Authoring.Aids;
using Keyhole.Authoring.Checker;
using Keyhole.Authoring.Cli;

namespace Keyhole.Authoring.Tests;

/// <summary>The authors' aids on a small stage: listing by kind, duplicate ids, sorting and snapping children.</summary>
public sealed class StageAidsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case its own folder
    /// and no case sees a file that another has rewritten.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "keyhole-aids", Guid.NewGuid().ToString("N"), "content");

    public void Dispose()
    {
        // The parent is the GUID folder, so nothing of this instance stays behind. Cases that
        // never call Stage(), such as the snapping ones, have created no folder, hence the caught
        // exception.
        try { Directory.Delete(Path.GetDirectoryName(_content)!, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// The entries are spliced unescaped into the JSON array, so callers pass finished objects
    /// separated by commas. With active false the area is written as hidden.
    /// </summary>
    private static string Area(string name, string entries, bool active = true) =>
        $$"""{ "name": "{{name}}", "active": {{(active ? "true" : "false")}}, "rect": {}, "components": [ { "type": "TouchAreaImage" }, { "type": "TouchEvent", "fields": { "EventItemList": [ {{entries}} ] } } ] }""";

    // Two rooms of tap areas, one of them hidden; the lever's and the crank's entries share ke002.
    private string Stage(string comment = "")
    {
        var scenes = Path.Combine(_content, "scenes");
        Directory.CreateDirectory(scenes);
        // The comment argument lands directly before the "name" property, so it must be empty or a
        // whole property with its trailing comma; anything else breaks the JSON.
        var json = $$"""
        { {{comment}}"name": "GameScene", "objects": [
          { "name": "StageManager", "components": [ { "type": "StageManager", "fields": {
              "_camerasTransform": "/Cameras", "_roomEventsPanel": "/UI/RoomEvents", "_defaultRoomId": "room1" } } ] },
          { "name": "Cameras", "children": [
            { "name": "room1", "components": [ { "type": "RoomInfo", "fields": { "roomNameJP": "広間", "roomNameEN": "Hall" } } ] },
            { "name": "room2", "components": [ { "type": "RoomInfo", "fields": { "roomNameJP": "奥", "roomNameEN": "Back" } } ] } ] },
          { "name": "Props", "children": [
            { "name": "Vase", "transform": { "position": [1.27, -1.27, 0.49] } },
            { "name": "Chair", "transform": { "position": [2, 0.5, -0.05] } },
            { "name": "Bench" } ] },
          { "name": "UI", "rect": {}, "children": [ { "name": "RoomEvents", "rect": {}, "children": [
            { "name": "room1", "rect": {}, "children": [
              {{Area("Lever", """{ "eventType": "KEY_EVENT", "eventId": "ke002", "isOnetimeEvent": true }""")}},
              {{Area("Box", """{ "eventType": "GIMMICK", "eventId": "room1" }, { "eventType": "GET_ITEM", "eventId": "ke001", "eventItemId": "item001" }""")}},
              {{Area("Safe", """{ "eventType": "GIMMICK", "eventId": "gimmick" }""", active: false)}} ] },
            { "name": "room2", "rect": {}, "children": [
              {{Area("Crank", """{ "eventType": "KEY_EVENT", "eventId": "ke002" }, { "eventType": "DISPLAY_MESSAGE", "eventId": "ke002" }, { "eventType": "DISPLAY_MESSAGE", "eventId": "msg" }""")}} ] } ] } ] }
        ] }
        """;
        var path = Path.Combine(scenes, "GameScene.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// The expected ids are sorted in the test before comparing, so their order here does not
    /// matter but their repeats do: ke002 stands three times under "all" because one Lever entry
    /// and two Crank entries carry it.
    /// </summary>
    [Theory]
    [InlineData("all", "ke001 ke002 ke002 ke002 msg room1 gimmick")]
    [InlineData("gimmick", "gimmick room1")]
    [InlineData("get-item,display-message", "ke001 ke002 msg")]
    public void Listing_keeps_the_entries_of_the_chosen_kinds_sorted_by_id_hidden_areas_too(string kinds, string ids)
    {
        var stage = StageModel.Load(Stage()).Stage;

        var listed = StageAids.List(stage, kinds.Split(','));

        // Ids sort culture-aware (the invariant culture's order), equal ids keep their hierarchy order.
        Assert.Equal(ids.Split(' ').Order(StringComparer.InvariantCulture), listed.Select(e => e.EventId));
        if (kinds == "all")
        {
            // With equal ids the listing must follow the hierarchy, so the Lever of room1 precedes
            // both entries of the Crank in room2.
            Assert.Equal(["Lever", "Crank", "Crank"], listed.Where(e => e.EventId == "ke002").Select(e => e.ObjectPath.Split('/')[^1]));
            Assert.Equal("item001", listed.Single(e => e.EventId == "ke001").ItemId);
            Assert.Contains(listed, e => e.ObjectPath.EndsWith("/Safe", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Duplicates_name_each_id_used_twice_once_in_order_of_first_use()
    {
        var stage = StageModel.Load(Stage()).Stage;

        Assert.Equal(["ke002"], StageAids.Duplicates(stage));
        // An id used three times, like b, is named once, while a and c, used once, are left out.
        Assert.Equal(["", "b"], StageAids.DuplicatesOf(["", "a", "b", "", "b", "b", "c"]));
    }

    /// <summary>
    /// The cut comes before the rounding down: 1.74 becomes 1.7 and then 1.5, and -1.27 becomes
    /// -1.2 and then -1.5. The order shows at -0.05, which is cut to 0 and stays there, where
    /// rounding down directly would give -0.5.
    /// </summary>
    [Theory]
    [InlineData(1.27, 1.0)]
    [InlineData(1.74, 1.5)]
    [InlineData(-1.27, -1.5)]
    [InlineData(2.0, 2.0)]
    [InlineData(0.5, 0.5)]
    [InlineData(0.49, 0.0)]
    [InlineData(-0.05, 0.0)]
    [InlineData(-0.5, -0.5)]
    [InlineData(1.55, 1.5)]
    public void Snapping_cuts_to_one_decimal_toward_zero_then_rounds_down_to_the_half(double c, double snapped)
    {
        var s = StageAids.Snap(c);
        Assert.Equal(snapped, s);
        // Equality treats -0.0 and 0.0 as the same, so the assertion above cannot catch a negative
        // zero. An input like -0.05 can produce one when it is cut toward zero.
        Assert.False(double.IsNegative(s) && s == 0, "no negative zero is written");
    }

    /// <summary>
    /// Runs a command inside the test process with its own writers, so the exit code, the output
    /// and the errors can be checked separately.
    /// </summary>
    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Sort_and_snap_report_the_change_and_rewrite_a_hand_written_file_only_when_asked()
    {
        var path = Stage();
        var original = File.ReadAllText(path);

        // Without --write the command only reports the new order, and the file must stay byte for
        // byte the same text.
        var sort = Run("sort", path, "/Props");
        Assert.Equal(0, sort.Code);
        Assert.Contains("Bench, Chair, Vase", sort.Output);
        Assert.Equal(original, File.ReadAllText(path));

        Assert.Equal(0, Run("sort", path, "/Props", "--write").Code);
        // Snap works on the file that sort has just written, so the checks below see both changes
        // together.
        Assert.Equal(0, Run("snap", path, "/Props", "--write").Code);
        // The rewritten file still loads, with the children in name order on the grid.
        var props = StageModel.Load(path).Scene.AllObjects().Single(o => o.Name == "Props");
        Assert.Equal(["Bench", "Chair", "Vase"], props.Children.Select(c => c.Name));
        // The Vase started at (1.27, -1.27, 0.49), and each axis is snapped on its own.
        Assert.Equal(new System.Numerics.Vector3(1, -1.5f, 0), props.Children.Single(c => c.Name == "Vase").Transform.LocalPosition);
        // A second snap finds every child on the grid already, so snapping a snapped file changes
        // nothing.
        Assert.Contains("already", Run("snap", path, "/Props").Output);

        Assert.Equal(1, Run("sort", path, "/Nowhere").Code);
    }

    [Fact]
    public void A_generated_scene_file_is_never_rewritten()
    {
        // The property named "//" marks the file as generated. The children of Props are still off
        // the grid, so a rewrite would alter the text and be noticed below.
        var path = Stage("\"//\": \"Written by the authoring command \\\"stage\\\"; edit the generator, not this file.\", ");
        var original = File.ReadAllText(path);

        var snap = Run("snap", path, "/Props", "--write");

        Assert.Equal(1, snap.Code);
        Assert.Contains("generator", snap.Error);
        Assert.Equal(original, File.ReadAllText(path));
    }
}
