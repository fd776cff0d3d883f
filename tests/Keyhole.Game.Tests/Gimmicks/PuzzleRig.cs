using System.Numerics;
using System.Text;
using System.Text.Json;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Scripting;
using Keyhole.Game.Animators;
using Keyhole.Game.Foundation;
using Keyhole.Game.Gimmicks;
using Keyhole.Game.Stage;
using Keyhole.Game.Tests.Stage;

namespace Keyhole.Game.Tests.Gimmicks;

/// <summary>
/// A puzzle in a small stage: a room "room1" whose tap area "Open" opens it, its close-up viewpoint
/// "view" (back to room1), a panel of buttons in front of that viewpoint, a lamp and a gauge, and a
/// follow-up touch event that records "ke_after" once the puzzle is solved.
/// </summary>
public sealed class PuzzleRig
{
    public const string Id = "gimmick001", FollowUpEvent = "ke_after";
    public GimmickManager Gimmick = null!;
    public List<ButtonAnimator> Buttons = [];
    public TouchEvent Opener = null!;
    public MeshRenderer Lamp = null!;
    public Transform Gauge = null!;
    public SceneObject Panel = null!;
    public ButtonAnimator? Answer, Reset;
    public List<TextLabel> Labels = [];

    /// <summary>Builds the stage around a puzzle of <paramref name="buttons"/> buttons; <paramref name="configure"/> sets the kind.</summary>
    public static Action<StageParts> Build(PuzzleRig rig, int buttons, Action<PuzzleRig> configure) => p =>
    {
        rig.Buttons.Clear();
        rig.Labels.Clear();
        var room = p.AddRoom("room1", new Vector3(0, 1.5f, 0), new Vector3(0, 180, 0));
        p.Stage._defaultRoomId = "room1";
        var view = p.AddRoom("view", new Vector3(0, 1, 0));
        view.backRoomId = "room1";
        p.AddEventGroup("room1");
        p.AddEventGroup("view");

        rig.Panel = new SceneObject("Puzzle", p.Scene);
        rig.Panel.Transform.LocalPosition = new Vector3(0, 1, 2);
        rig.Gimmick = rig.Panel.AddComponent<GimmickManager>();
        rig.Gimmick._gimmickId = Id;
        var lamp = new SceneObject("Lamp", rig.Panel);
        lamp.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        rig.Lamp = lamp.AddComponent<MeshRenderer>();
        rig.Lamp.Materials = [new Material("brass"), new Material("glass", rig.Gimmick._defaultColor)];
        rig.Gimmick._gimmickLampMesh = rig.Lamp;
        rig.Gauge = new SceneObject("Gauge", rig.Panel).Transform;
        rig.Gauge.LocalScale = new Vector3(0, 1, 1);
        for (int i = 0; i < buttons; i++)
            rig.Buttons.Add(AddButton(rig, $"Key{i}", new Vector3((i - (buttons - 1) / 2f) * 0.25f, 0, 0), i, listed: true));
        rig.Gimmick._buttonList = [.. rig.Buttons];

        var followUp = new SceneObject("FollowUp", p.Scene).AddComponent<TouchEvent>();
        followUp.EventItemList = [new TouchEventItem { eventType = TouchEventType.KEY_EVENT, eventId = FollowUpEvent }];
        rig.Opener = p.AddTapArea(p.RoomEventsPanel.FindChild("room1")!, "Open", new Vector2(540, 960),
            new TouchEventItem { eventType = TouchEventType.GIMMICK, eventId = "view" });
        rig.Opener.LinkedGimmickManager = rig.Gimmick;
        rig.Opener.SubsequentTouchEvent = followUp;

        var reset = StageFixture.Ui(StageManager.GimmickResetButtonName, p.Ui, new Vector2(980, 200), new Vector2(120, 120));
        reset.AddComponent<Keyhole.Engine.UI.Image>();
        reset.AddComponent<Keyhole.Engine.UI.Button>().OnClick.Bindings.Add(new EventBinding
            { Target = p.StageObject, Component = nameof(StageManager), Operation = nameof(StageManager.ButtonClickForResetGimmick) });
        reset.SetActive(false);
        p.Stage._gimmickResetButton = reset;
        configure(rig);
    };

    /// <summary>A button of the panel: a small box that sinks 2 cm when pressed.</summary>
    public static ButtonAnimator AddButton(PuzzleRig rig, string name, Vector3 at, int index, bool listed)
    {
        var o = new SceneObject(name, rig.Panel);
        o.Transform.LocalPosition = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.05f);
        var b = o.AddComponent<ButtonAnimator>();
        b._targetObject = o.Transform;
        b._usePosition = true;
        b._additionValueForPosition = new Vector3(0, 0, 0.02f);
        b._gimmickManager = rig.Gimmick;
        b._buttonIndex = listed ? index : 0;
        return b;
    }

    /// <summary>Text labels on the buttons showing one of <paramref name="chars"/> per value.</summary>
    public void ShowValues(params string[] chars)
    {
        foreach (var b in Buttons)
        {
            b._useTextMesh = true;
            b._textMesh = b.SceneObject.AddComponent<TextLabel>();
            b._textMesh.Text = chars[0];
            b._charList = [.. chars];
        }
    }

    public void AddAnswerButton()
    {
        Answer = AddButton(this, "Enter", new Vector3(0, -0.3f, 0), 0, listed: false);
        Answer._isAnswerButton = true;
        Gimmick._useAnswerButton = true;
    }

    public void AddResetButton(bool oneChar)
    {
        Reset = AddButton(this, "Clear", new Vector3(0.5f, -0.3f, 0), 0, listed: false);
        Reset._isResetButton = true;
        Reset._useClear1Char = oneChar;
    }

    public void AddOutputs(int count, string empty)
    {
        Gimmick._useOutputList = true;
        Gimmick._defaultPasscodeChar = empty;
        for (int i = 0; i < count; i++)
        {
            var label = new SceneObject($"Digit{i}", Panel).AddComponent<TextLabel>();
            label.Text = empty;
            Labels.Add(label);
        }
        Gimmick._outputList = [.. Labels];
    }

    // ---- playing ----

    public static string ButtonName(int index) => $"{ButtonAnimator.ButtonNamePrefix}{Id}_{index}";

    /// <summary>Presses an object by its automation name where a script would: the same look-up as tap-object.</summary>
    public static void TapNamed(StageFixture game, string name)
    {
        game.World.MakeCurrent();
        var point = ObjectLocator.ScreenPointOf(game.World, name) ?? throw new InvalidOperationException($"nothing named {name} can be tapped");
        game.Host.Tap(point.X, point.Y);
    }

    public static void Press(StageFixture game, params int[] buttons)
    {
        foreach (var b in buttons) TapNamed(game, ButtonName(b));
    }

    /// <summary>Starts the stage and opens the puzzle through its tap area.</summary>
    public void Open(StageFixture game)
    {
        if (!game.Stage.IsAvailableTouch()) game.Host.RunUntil(() => game.Stage._isAvailableTouch, 200, "the touch gate opens");
        game.Tap(Opener);
        game.Host.RunUntil(() => game.Stage.IsAvailableTouch(), 200, "the gate opens at the puzzle");
        Assert.Equal("view", game.Stage.GetCurrentRoomId());
        Assert.Same(Gimmick, game.Stage.GetCurrentGimmick());
    }

    public SaveGimmick? Record(StageFixture game) => game.Load<SaveGimmick>(Id, Define.FILE_NAME_GIMMICKS);

    public List<int> Input(StageFixture game) => Record(game)?.inputValueList ?? [];

    public Color LampColor => Lamp.Materials[1].Color;

    /// <summary>Waits out the success reaction and checks its end: back in room1 and the follow-up done.</summary>
    public static void ExpectSolvedAndLeft(StageFixture game)
    {
        game.Run(StageManager.GimmickSuccessSeconds + 0.2f);
        Assert.Equal("room1", game.Stage.GetCurrentRoomId());
        Assert.Null(game.Stage.GetCurrentGimmick());
        Assert.True(game.Stage.IsExecutedEvent(Id));
        Assert.True(game.Stage.IsExecutedEvent(FollowUpEvent));
        Assert.True(game.Stage.IsAvailableTouch());
    }
}

/// <summary>Reads the lines of a play trace written into memory.</summary>
internal static class TraceLines
{
    public static List<JsonElement> Of(MemoryStream stream) =>
        Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement).ToList();

    public static IEnumerable<JsonElement> Events(this List<JsonElement> lines, string name) =>
        lines.Where(e => e.GetProperty("event").GetString() == name);
}
