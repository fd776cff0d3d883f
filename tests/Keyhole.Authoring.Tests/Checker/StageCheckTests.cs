using Keyhole.Authoring.Checker;

namespace Keyhole.Authoring.Tests.Checker;

/// <summary>
/// Small stages written for the case, each broken in one way, and the finding the checker must give
/// for it; the unbroken stage must pass with its one solution.
/// </summary>
public sealed partial class StageCheckTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "keyhole-check", Guid.NewGuid().ToString("N"), "content");

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(_content)!, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    // A hall (room1) with a door to a vault (room2), whose exit ends the game. Pieces are swapped per case.
    private const string Door = """{ "eventType": "MOVE_ROOM", "eventId": "room2" }""";
    private const string Exit = """{ "eventType": "CLEAR_GAME", "eventId": "ed001" }""";

    private static string Area(string name, params string[] entries) =>
        $$"""{ "name": "{{name}}", "rect": {}, "components": [ { "type": "TouchAreaImage" }, { "type": "TouchEvent", "fields": { "EventItemList": [ {{string.Join(", ", entries)}} ] } } ] }""";

    private static string Message(string id, string jp, string en) =>
        $$"""{ "name": "{{id}}", "messageListJP": [ {{jp}} ], "messageListEN": [ {{en}} ] }""";

    private string Write(string[] hall, string[] vault, string[]? messages = null, string extra = "")
    {
        var scenes = Path.Combine(_content, "scenes");
        Directory.CreateDirectory(scenes);
        var msgs = string.Join(", ", messages ?? [Message("msg_hello", "\"こんにちは\"", "\"Hello\"")]);
        var json = $$"""
        { "name": "GameScene", "objects": [
          { "name": "StageManager", "components": [ { "type": "StageManager", "fields": {
              "_camerasTransform": "/Cameras", "_roomEventsPanel": "/UI/RoomEvents", "_defaultRoomId": "room1", "_messageDataBase": "/Messages" } } ] },
          { "name": "Messages", "components": [ { "type": "MessageDataBase", "fields": { "Messages": [ {{msgs}} ] } } ] },
          { "name": "Cameras", "children": [
            { "name": "room1", "components": [ { "type": "RoomInfo", "fields": { "roomNameJP": "広間", "roomNameEN": "Hall" } } ] },
            { "name": "room2", "components": [ { "type": "RoomInfo", "fields": { "roomNameJP": "金庫", "roomNameEN": "Vault", "backRoomId": "room1" } } ] } ] },
          { "name": "UI", "rect": {}, "children": [ { "name": "RoomEvents", "rect": {}, "children": [
            { "name": "room1", "rect": {}, "children": [ {{string.Join(", ", hall)}} ] },
            { "name": "room2", "rect": {}, "children": [ {{string.Join(", ", vault)}} ] } ] } ] }{{extra}}
        ] }
        """;
        var path = Path.Combine(scenes, "GameScene.json");
        File.WriteAllText(path, json);
        return path;
    }

    private static StageCheck Check(string path) => StageCheck.Run(StageModel.Load(path));

    [Fact]
    public void A_sound_stage_passes_with_its_shortest_solution()
    {
        var check = Check(Write([Area("Sign", """{ "eventType": "DISPLAY_MESSAGE", "eventId": "msg_hello" }"""), Area("Door", Door)], [Area("Exit", Exit)]));

        Assert.False(check.Failed, check.Text());
        var ending = Assert.Single(check.Endings);
        Assert.Equal(["tap Door", "tap Exit"], ending.Solution);
        Assert.DoesNotContain(check.Findings, f => f.Severity == "error");
    }

    public static TheoryData<string, string[], string[], string[]?, string> Broken => new()
    {
        // The exit needs a key that nothing gives.
        { "item never given", [Area("Door", Door)], [Area("Exit", """{ "eventType": "CLEAR_GAME", "eventId": "ed001", "useRequiredItem": true, "requiredItemList": [ { "itemId": "item009" } ] }""")], null, "item-never-given" },
        // Pulling the lever first bars the door for good: the door's entry is blocked once ke001 has happened.
        { "door locked for good", [Area("Lever", """{ "eventType": "KEY_EVENT", "eventId": "ke001", "isOnetimeEvent": true }"""),
            Area("Door", """{ "eventType": "MOVE_ROOM", "eventId": "room2", "useAndAllRestrictEnableList": true, "andAllRestrictEnableList": [ "ke001" ] }""")],
          [Area("Exit", Exit)], null, "softlock" },
        // A message without its English pages.
        { "missing English text", [Area("Sign", """{ "eventType": "DISPLAY_MESSAGE", "eventId": "msg_hello" }"""), Area("Door", Door)], [Area("Exit", Exit)],
          [Message("msg_hello", "\"こんにちは\"", "")], "text-missing" },
        // The exit waits for an event that nothing records.
        { "event never recorded", [Area("Door", Door)], [Area("Exit", """{ "eventType": "CLEAR_GAME", "eventId": "ed001", "useAndOrLockRestrictEnableList": true, "andOrLockRestrictEnableList": [ { "andOrLockRestrictEnableListItem": [ { "andOrLockRestrictId": "ke404", "isExecuted": true } ] } ] }""")], null, "event-never-recorded" },
        // A sign that shows a message the table does not have.
        { "message missing", [Area("Sign", """{ "eventType": "DISPLAY_MESSAGE", "eventId": "msg_nowhere" }"""), Area("Door", Door)], [Area("Exit", Exit)], null, "message-missing" },
        // A door to a room that does not exist, and no ending at all.
        { "room missing", [Area("Door", """{ "eventType": "MOVE_ROOM", "eventId": "room9" }""")], [Area("Sign", """{ "eventType": "DISPLAY_MESSAGE", "eventId": "msg_hello" }""")], null, "room-missing" },
        { "ending unreachable", [Area("Sign", """{ "eventType": "DISPLAY_MESSAGE", "eventId": "msg_hello" }""")], [Area("Exit", Exit)], null, "ending-unreachable" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_stage_is_reported_with_the_right_finding(string what, string[] hall, string[] vault, string[]? messages, string code)
    {
        var check = Check(Write(hall, vault, messages));

        Assert.True(check.Failed, $"{what}: the check passed\n{check.Text()}");
        Assert.Contains(check.Findings, f => f.Code == code && f.Severity == "error");
    }

    [Fact]
    public void A_softlock_is_reported_with_the_way_into_it()
    {
        var check = Check(Write([Area("Lever", """{ "eventType": "KEY_EVENT", "eventId": "ke001", "isOnetimeEvent": true }"""),
            Area("Door", """{ "eventType": "MOVE_ROOM", "eventId": "room2", "useAndAllRestrictEnableList": true, "andAllRestrictEnableList": [ "ke001" ] }""")],
            [Area("Exit", Exit)]));

        var softlock = check.Findings.First(f => f.Code == "softlock");
        Assert.Equal(["tap Lever"], softlock.Path);
        Assert.Contains("ke001", softlock.Message);
    }

    // A dial of one button whose faces are "0" and "1": the answer 5 can never show.
    private const string Dial = """
        , { "name": "Dial", "components": [ { "type": "GimmickManager", "fields": { "_gimmickId": "gimmick001", "_buttonList": [ "/Dial/Wheel" ], "_answerList": [ ANSWER ] } } ],
            "children": [ { "name": "Wheel", "components": [ { "type": "BoxCollider" }, { "type": "ButtonAnimator", "fields": {
              "_targetObject": "/Dial/Wheel", "_gimmickManager": "/Dial", "_buttonIndex": 0, "_useTextMesh": true, "_charList": [ "0", "1" ] } } ] } ] },
          { "name": "Cameras2" }
        """;

    private const string SolvedDial = """{ "andOrLockRestrictId": "gimmick001", "isExecuted": true }""";
    private const string LeverPulled = """{ "andOrLockRestrictId": "ke001", "isExecuted": true }""";

    private static string When(string condition) =>
        $$""", "useAndOrLockRestrictEnableList": true, "andOrLockRestrictEnableList": [ { "andOrLockRestrictEnableListItem": [ {{condition}} ] } ]""";

    // The hall's box opens the dial at the vault's viewpoint (when the box's condition holds); the exit needs the dial solved.
    private string DialStage(int answer, string boxCondition = "", params string[] moreHall)
    {
        var hall = moreHall.Append(Area("Box", $$"""{ "eventType": "GIMMICK", "eventId": "room2"{{boxCondition}} }""")).ToArray();
        var path = Write(hall, [Area("Exit", $$"""{ "eventType": "CLEAR_GAME", "eventId": "ed001"{{When(SolvedDial)}} }""")],
            extra: Dial.Replace("ANSWER", answer.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        const string box = "{ \"EventItemList\": [ { \"eventType\": \"GIMMICK\"";
        File.WriteAllText(path, File.ReadAllText(path).Replace(box, "{ \"LinkedGimmickManager\": \"/Dial\", " + box[2..]));
        return path;
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(1, true)]
    public void A_puzzle_answer_the_buttons_cannot_show_is_impossible(int answer, bool possible)
    {
        var check = Check(DialStage(answer));

        Assert.Equal(!possible, check.Findings.Any(f => f.Code == "answer-impossible"));
        Assert.Equal(possible, check.Endings.Single().Reachable);
        // A solved puzzle steps back out of its viewpoint, so the box is tapped again to reach the exit.
        if (possible) Assert.Equal(["tap Box", "answer gimmick001: 1", "tap Box", "tap Exit"], check.Endings.Single().Solution);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_order_lists_what_is_always_done_before_each_puzzle(bool gated)
    {
        var lever = Area("Lever", """{ "eventType": "KEY_EVENT", "eventId": "ke001", "isOnetimeEvent": true }""");
        var check = Check(DialStage(1, gated ? When(LeverPulled) : "", lever));

        var order = PuzzleOrder.Of(check).ToDictionary(r => r.Id, r => r.Before);
        // Ungated, the dial can be solved before the lever is pulled, and so can the ending be reached.
        Assert.Equal(gated ? ["ke001"] : [], order["gimmick001"]);
        Assert.Equal(gated ? ["gimmick001", "ke001"] : ["gimmick001"], order["ed001"]);
        Assert.Contains(gated ? "gimmick001: ke001" : "gimmick001: nothing (it can be solved first", PuzzleOrder.Text(PuzzleOrder.Of(check)));
    }

    private void WriteHints(string hints, string charts)
    {
        var text = Path.Combine(_content, "bundles", "ab_text");
        Directory.CreateDirectory(text);
        File.WriteAllText(Path.Combine(text, "hints.txt"), hints);
        File.WriteAllText(Path.Combine(text, "hintcharts.txt"), charts);
    }

    // A hint; its steps may show pictures and marks ("@room01", "+32", written after the step's text with the table's tab escape).
    private static string Hint(string id, string pinpoint, string shows = "") =>
        $"{id}\tchart001\tダイヤル\tThe dial\t回す{shows}\tTurn it{shows}\t{pinpoint}\t\n";

    // The lever can be pulled only before the dial is solved; it is not needed for the exit.
    [Theory]
    // The first hint waits for the lever, which can no longer be pulled once the dial is solved: from then on
    // the pinpoint hint points at a hint that is done with.
    [InlineData("a hint that points at what is done", "h1:ke001 h2:gimmick001", "hint-useless")]
    [InlineData("a chart id without its position", "h1:gimmick001", "hint-table")]
    // Once the dial is solved only the exit is left: without a hint for it the pinpoint hint falls back to the last.
    [InlineData("no hint for the last stretch", "h1:gimmick001", "hint-fallback")]
    [InlineData("a hint for the last stretch, needed until the ending", "h1:gimmick001 h2:ed001", null)]
    [InlineData("a picture the sprite bundle lacks", "h1:gimmick001:@room99", "hint-picture")]
    [InlineData("a mark off the picture's grid", "h1:gimmick001:@room01:+64", "hint-picture")]
    [InlineData("a mark without its picture", "h1:gimmick001:+32", "hint-picture")]
    public void Hints_cover_every_state_that_can_still_finish(string what, string hints, string? code)
    {
        var lever = Area("Lever", $$"""{ "eventType": "KEY_EVENT", "eventId": "ke001", "isOnetimeEvent": true{{When("""{ "andOrLockRestrictId": "gimmick001", "isExecuted": false }""")}} }""");
        var path = DialStage(1, "", lever);
        var sprites = Directory.CreateDirectory(Path.Combine(_content, "bundles", "ab_sprites")).FullName;
        File.WriteAllBytes(Path.Combine(sprites, "room01.png"), []);
        WriteHints(string.Concat(hints.Split(' ').Select(h => h.Split(':')).Select(h => Hint(h[0], h[1], string.Concat(h.Skip(2).Select(x => "\\t" + x))))),
            code == "hint-table" ? "chartA\t図\tChart\n" : "chart001\t図\tChart\n");

        var check = Check(path);

        var errors = check.Findings.Where(f => f.Severity == "error" || f.Code == "hint-fallback").ToList();
        if (code == null) Assert.True(errors.Count == 0, $"{what}:\n{check.Text()}");
        else Assert.True(errors.Any(f => f.Code == code), $"{what}: no {code}\n{check.Text()}");
        if (code == "hint-useless") Assert.Equal(["tap Box", "answer gimmick001: 1"], errors.First(f => f.Code == code).Path);
        if (code == "hint-table") Assert.Contains("line 1", errors.First(f => f.Code == code).Message);
    }
}
