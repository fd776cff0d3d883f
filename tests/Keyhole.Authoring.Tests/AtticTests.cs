using System.Text.Json.Nodes;
using Keyhole.Authoring.Stage;
using static Keyhole.Authoring.Tests.StageObjects;

namespace Keyhole.Authoring.Tests;

/// <summary>The attic workshop joins a stage beside the study without a clash, and every one of its viewpoints can be reached.</summary>
public class AtticTests
{
    private static readonly string[] Links = ["leftRoomId", "rightRoomId", "backRoomId"];

    [Fact]
    public void Every_viewpoint_of_the_attic_is_reached_from_its_first_by_turns_and_tap_areas()
    {
        var attic = new Attic();
        var stage = new GameStage([new Study(), attic]);
        var all = Objects(stage);
        var panel = all.Single(o => (string?)o["name"] == "RoomEventsPanel");
        var moves = new Dictionary<string, HashSet<string>>();
        foreach (var v in attic.Viewpoints)
        {
            var info = attic.RoomInfo(v.Id);
            var to = Links.Select(l => info[l]?.GetValue<string>()).OfType<string>().ToHashSet();
            var group = panel["children"]!.AsArray().Select(c => c!.AsObject()).Single(c => (string?)c["name"] == v.Id);
            foreach (var area in group["children"]?.AsArray() ?? [])
            foreach (var entry in Fields(area!.AsObject(), "TouchEvent")?["EventItemList"]?.AsArray() ?? [])
                if ((string?)entry!["eventType"] is "MOVE_ROOM" or "GIMMICK") to.Add((string)entry["eventId"]!);
            moves[v.Id] = to;
        }
        var reached = new HashSet<string> { "room71" };
        var queue = new Queue<string>(reached);
        while (queue.TryDequeue(out var at))
            foreach (var next in moves.GetValueOrDefault(at) ?? [])
                if (reached.Add(next)) queue.Enqueue(next);
        Assert.All(attic.Viewpoints, v => Assert.Contains(v.Id, reached));
        // The ladder hatch is the way down to the landing.
        Assert.Contains(Attic.LandingView, moves["room74"]);
    }

    [Fact]
    public void The_attic_keeps_to_its_own_ids_and_layer()
    {
        var attic = new Attic();
        Assert.All(attic.Viewpoints, v => Assert.InRange(int.Parse(v.Id[4..]), 71, 89));
        Assert.All(attic.Messages, m => Assert.StartsWith("msg_attic_", m.Id));
        Assert.All(attic.Messages, m => Assert.True(m.Japanese.Length > 0 && m.English.Length > 0, m.Id));
        Assert.All(attic.Root.SelfAndDescendants(), n => Assert.Equal(AtticRoom.Layer, n.Layer));
        var lights = attic.Root.SelfAndDescendants().SelectMany(n => n.Components).Where(c => (string?)c["type"] == "Light");
        Assert.All(lights, l => Assert.Equal(AtticRoom.LightMask, (int)l["fields"]!["CullingMask"]!));
    }

    [Fact]
    public void Every_motion_of_the_attic_has_a_sound_the_stage_plays()
    {
        var attic = new Attic();
        var all = Objects(new GameStage([new Study(), attic]));
        var played = Fields(all.Single(o => (string?)o["name"] == "SoundManager"), "SoundManager")!["seSoundDatas"]!.AsArray()
            .Select(s => (string)s!["seName"]!).ToHashSet();
        string[] soundFields = ["_openSound", "_closeSound1", "_animationSound", "_onSound"];
        var motions = attic.Root.SelfAndDescendants()
            .SelectMany(n => n.Components.Where(c => ((string)c["type"]!).EndsWith("Animator") || (string?)c["type"] == "RoomAnimationAndSoundPlayer").Select(c => (n.Path, Fields: c["fields"]!.AsObject())))
            .ToList();
        Assert.NotEmpty(motions);
        foreach (var (path, fields) in motions)
        {
            var sounds = soundFields.Select(f => (string?)fields[f]).OfType<string>().Where(s => s != "").ToList();
            Assert.True(sounds.Count > 0, $"{path} moves without a sound");
            Assert.All(sounds, s => Assert.Contains(s, played));
        }
    }

    [Fact]
    public void The_case_opens_to_the_chronometers_number_only_once_it_has_been_read()
    {
        var all = Objects(new GameStage([new Study(), new Attic()]));
        var gimmick = Fields(all.Single(o => Fields(o, "GimmickManager") is { } g && (string?)g["_gimmickId"] == Attic.CaseId), "GimmickManager")!;
        Assert.Equal([2, 7, 0, 6], gimmick["_answerList"]!.AsArray().Select(a => (int)a!).ToArray());
        // Key n shows the digit n, so pressing the number's digits is the answer.
        var keys = all.Where(o => ((string?)o["name"])?.StartsWith($"GimmickButton_{Attic.CaseId}_") == true).ToList();
        Assert.Equal(10, keys.Count);
        Assert.All(keys, k => Assert.Equal(((string)k["name"]!)[^1..], (string?)Fields(k["children"]!.AsArray().Select(c => c!.AsObject()).Single(c => (string?)c["name"] == "Label"), "TextLabel")!["Text"]));
        var opener = all.Single(o => (string?)o["name"] == "CaseArea");
        var conditions = Fields(opener, "TouchEvent")!["EventItemList"]![0]!["andOrLockRestrictEnableList"]![0]!["andOrLockRestrictEnableListItem"]!.AsArray();
        Assert.Contains(conditions, c => (string?)c!["andOrLockRestrictId"] == Attic.NumberRead && (bool)c["isExecuted"]!);
    }
}
