/*
 * Builds stages from the study plus a small made-up room, Annex, to check how GameStage joins
 * rooms. The first test looks for the annex's parts in the JSON of the joined stage. The theory
 * changes one constructor argument at a time, so that an id collides or a back move leads nowhere,
 * and expects the GameStage constructor to throw with a message saying why.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Keyhole.Authoring.Stage;
using static Keyhole.Authoring.Tests.StageObjects;
using static Keyhole.Authoring.Stage.EventEntries;

namespace Keyhole.Authoring.Tests;

/// <summary>A second room plugs into the stage beside the study, and rooms that clash are refused.</summary>
public class StageRoomsTests
{
    /// <summary>A room of one viewpoint looking at one crate, whose back move leads to the study's door wall.</summary>
    private sealed class Annex : StageRoom
    {
        private readonly string _viewpoint, _back, _message;
        private readonly string[] _items;
        private readonly SceneNode _crate;

        /// <summary>
        /// The defaults make a room that fits beside the study, so a test that overrides one
        /// argument causes just that one clash.
        /// </summary>
        public Annex(string viewpoint = "room90", string back = "room03", string message = "msg_annex", string? item = null)
        {
            (_viewpoint, _back, _message, _items) = (viewpoint, back, message, item == null ? [] : [item]);
            // Root must be set before the crate is built, because Build.Box receives it.
            Root = new SceneNode("Annex");
            _crate = Build.Box(Root, "Crate", 0.6f, 0.6f, 0.6f, "DarkWood", 0, 1.5f, -8f);
        }

        public override SceneNode Root { get; }

        /// <summary>
        /// The viewpoint stands at z = -10 without rotation and at the crate's height, so the crate
        /// at z = -8 is two units straight ahead. Moving either could put the crate out of view,
        /// and its tap area would then be refused.
        /// </summary>
        public override IReadOnlyList<GameStage.Viewpoint> Viewpoints => [new(_viewpoint, new Vector3(0, 1.5f, -10f), Vector3.Zero)];

        public override JsonObject RoomInfo(string id) => new() { ["backRoomId"] = _back, ["roomNameJP"] = "物置", ["roomNameEN"] = "The annex" };

        public override IEnumerable<StageTexts.Message> Messages => [new(_message, 2, ["木箱だ。"], ["A crate."])];

        public override IReadOnlyList<string> ItemIds => _items;

        public override void PlaceAreas() => Area(_viewpoint, "CrateArea", [_crate], Message(_message));
    }

    [Fact]
    public void A_second_room_brings_its_models_viewpoint_tap_area_and_message()
    {
        var all = Objects(new GameStage([new Study(), new Annex()]));
        Assert.Contains(all, o => (string?)o["name"] == "Annex");
        // The RoomInfo condition picks the camera object, since a name alone need not be unique: a
        // room's group of tap areas can carry the viewpoint's id too.
        var camera = Assert.Single(all, o => (string?)o["name"] == "room90" && Fields(o, "RoomInfo") != null);
        Assert.Equal("room03", (string?)Fields(camera, "RoomInfo")!["backRoomId"]);
        var area = Assert.Single(all, o => (string?)o["name"] == "CrateArea");
        Assert.Equal("msg_annex", (string?)Fields(area, "TouchEvent")!["EventItemList"]![0]!["eventId"]);
        var messages = Fields(all.Single(o => (string?)o["name"] == "Messages"), "MessageDataBase")!["Messages"]!.AsArray();
        // The stage's own messages first, then the study's, then the new room's.
        Assert.Equal(StageTexts.OpeningMessage, (string?)messages[0]!["name"]);
        Assert.Equal("msg_annex", (string?)messages[^1]!["name"]);
    }

    /// <summary>
    /// The cases hold factories rather than rooms, so each test run builds its own Annex.
    /// </summary>
    public static TheoryData<Func<StageRoom>, string> Clashes => new()
    {
        { () => new Annex(viewpoint: "room01"), "viewpoint room01 is claimed by Study and Annex" },
        { () => new Annex(back: "room99"), "room90: backRoomId room99 names no viewpoint of the stage" },
        { () => new Annex(message: "msg_door"), "message msg_door is claimed by Study and Annex" },
        { () => new Annex(message: StageTexts.OpeningMessage), $"message {StageTexts.OpeningMessage} is claimed by the stage and Annex" },
        { () => new Annex(item: "item001"), "item item001 is claimed by Study and Annex" },
    };

    [Theory]
    [MemberData(nameof(Clashes))]
    public void Rooms_that_clash_are_refused(Func<StageRoom> room, string why)
    {
        var e = Assert.Throws<InvalidOperationException>(() => new GameStage([new Study(), room()]));
        // The rooms are named in the order they were passed, so Study comes before Annex in the
        // expected text.
        Assert.Contains(why, e.Message);
    }
}
