/*
 * Plays a puzzle that sits on an item shown in the item popup, from opening it to solving it or
 * closing the popup halfway. Build makes a box with a lock and two wheels on it, Inspect opens the
 * box in the popup, and a tap on the opener starts the puzzle; only then are the wheels pressed,
 * with the Press helper and the id of PuzzleRig. Progress is read from the saved gimmick record,
 * which a restarted game also starts from.
 */
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Game.Animators;
using Keyhole.Game.Foundation;
using Keyhole.Game.Gimmicks;
using Keyhole.Game.Stage;
using Keyhole.Game.Tests.Stage;
using Keyhole.Game.Tests.Tools;
using static Keyhole.Game.Tests.Gimmicks.PuzzleRig;

namespace Keyhole.Game.Tests.Gimmicks;

/// <summary>A puzzle on an inspected item: opened in the popup, its buttons tapped by name through the popup's picture.</summary>
[Collection(ProcessWideStatics.Name)]
public sealed class ItemGimmickTests
{
    private sealed class BoxRig
    {
        public GimmickManager Gimmick = null!;
        public BoxCollider Lock = null!;
        public List<ButtonAnimator> Buttons = [];
        public TouchEvent Opener = null!;
    }

    private static Action<StageParts> Build(BoxRig rig) => p =>
    {
        // The same rig is filled again when a restart rebuilds the stage, so the old wheels have
        // to go first.
        rig.Buttons.Clear();
        p.AddRoom("room1");
        p.Stage._defaultRoomId = "room1";
        p.AddEventGroup("room1");
        var (info, panel) = p.AddItemModel("box", "boxa", "boxb");
        foreach (var s in info.itemStateIDAndTransformList) s.itemPosition = Vector3.Zero;
        info.itemCurrentStateID = "boxa";
        var lockObject = new SceneObject("Lock", info.SceneObject);
        lockObject.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        rig.Lock = lockObject.AddComponent<BoxCollider>();
        // The collider spans 1.5 by 1.5 and so covers the wheels at 0.3 to either side; the tests
        // expect it off while the puzzle is open and on again afterwards.
        rig.Lock.Size = new Vector3(1.5f, 1.5f, 0.1f);
        rig.Gimmick = lockObject.AddComponent<GimmickManager>();
        rig.Gimmick._gimmickId = Id;
        rig.Gimmick._answerList = [1, 2];
        for (int i = 0; i < 2; i++)
        {
            var o = new SceneObject($"Wheel{i}", lockObject);
            o.Transform.LocalPosition = new Vector3(i == 0 ? -0.3f : 0.3f, 0, -0.2f);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.25f, 0.25f, 0.05f);
            var b = o.AddComponent<ButtonAnimator>();
            b._targetObject = o.Transform;
            b._gimmickManager = rig.Gimmick;
            b._buttonIndex = i;
            b._useTextMesh = true;
            b._textMesh = o.AddComponent<TextLabel>();
            b._charList = ["0", "1", "2", "3"];
            b._textMesh.Text = "0";
            rig.Buttons.Add(b);
        }
        rig.Gimmick._buttonList = [.. rig.Buttons];

        var followUp = new SceneObject("FollowUp", p.Scene).AddComponent<TouchEvent>();
        followUp.IsOnItem = true;
        followUp.EventItemList = [new TouchEventItem { eventType = TouchEventType.KEY_EVENT, eventId = FollowUpEvent }];
        // The event's id names an item state here, where PuzzleRig's names a viewpoint; the tap
        // area hangs in the panel of boxa, the state in which the box is first shown.
        rig.Opener = p.AddTapArea(panel.FindChild("boxa")!, "OpenLock", new Vector2(200, 700),
            new TouchEventItem { eventType = TouchEventType.GIMMICK, eventId = "boxb", eventRoomIdList = ["boxa"] });
        rig.Opener.IsOnItem = true;
        rig.Opener.LinkedGimmickManager = rig.Gimmick;
        rig.Opener.SubsequentTouchEvent = followUp;
    };

    private static void Inspect(StageFixture game)
    {
        game.Stage.AddItem("box", true);
        game.Stage.ShowItemCamera("box");
        game.Host.RunFrames(1);
    }

    [Fact]
    public void The_buttons_of_a_puzzle_on_an_item_are_tapped_by_name_through_the_picture_and_a_solve_returns_to_the_item()
    {
        var rig = new BoxRig();
        using var game = new StageFixture(Build(rig)).Start();
        Inspect(game);
        Assert.Equal("boxa", game.Stage.GetCurrentItemStateId());

        game.Tap(rig.Opener);
        Assert.Same(rig.Gimmick, game.Stage.GetCurrentGimmick());
        Assert.True(game.Stage.IsGimmickOnItemOpen());
        Assert.False(rig.Lock.Enabled);

        // Each press adds one to its wheel: one on wheel 0 and two on wheel 1 give the answer 1,
        // 2.
        Press(game, 0);
        Assert.Equal([1, 0], Input(game));
        Press(game, 1, 1);
        Assert.Equal(["1", "2"], rig.Buttons.Select(b => b._textMesh!.Text));
        Assert.True(rig.Gimmick.IsGimmickExecuted());
        game.Run(StageManager.GimmickSuccessSeconds + 0.2f);
        Assert.False(game.Stage.IsGimmickOnItemOpen());
        Assert.True(rig.Lock.Enabled);
        Assert.Equal("boxa", game.Stage.GetCurrentItemStateId());
        Assert.True(game.Stage.IsExecutedEvent(FollowUpEvent));
        // A solve closes only the puzzle; the popup stays open on the box.
        Assert.True(game.Stage.IsAvailableItemCamera());

        using var again = game.Restart().Start();
        Inspect(again);
        Assert.Equal(["1", "2"], rig.Buttons.Select(b => b._textMesh!.Text));
        Assert.True(rig.Gimmick.IsGimmickExecuted());
    }

    [Fact]
    public void Closing_the_popup_leaves_the_puzzle_its_collider_back_on_and_its_follow_up_forgotten()
    {
        var rig = new BoxRig();
        using var game = new StageFixture(Build(rig)).Start();
        Inspect(game);
        game.Tap(rig.Opener);
        Press(game, 0);
        game.Tap(game.Parts.PopupClose);
        Assert.False(game.Stage.IsAvailableItemCamera());
        Assert.Null(game.Stage.GetCurrentGimmick());
        Assert.True(rig.Lock.Enabled);
        // The follow-up set aside at the opening must be dropped here, or it would still be
        // waiting for a puzzle the player has left. The press already made is kept all the same.
        Assert.Null(game.Stage._savedSubsequentTouchEvent);
        Assert.Equal([1, 0], Input(game));
    }

    /// <summary>
    /// Reads the saved record, not the wheels; a puzzle with nothing saved gives an empty list.
    /// </summary>
    private static List<int> Input(StageFixture game) =>
        game.Load<Keyhole.Game.Foundation.SaveGimmick>(Id, AppProperty.Define.FILE_NAME_GIMMICKS)?.inputValueList ?? [];
}
