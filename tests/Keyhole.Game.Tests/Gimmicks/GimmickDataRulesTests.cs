/*
 * Checks that StageDataValidator refuses faulty puzzle data with the file's name and a JSON path
 * to the fault. Panel builds a small puzzle that keeps the rules, each case then breaks one thing
 * in it, and the test compares the path and the message. The paths depend on the order in which
 * objects and components are added, so a change to Panel must be carried over to Breaks.
 */
using Keyhole.Engine;
using Keyhole.Engine.Serialization;
using Keyhole.Game.Animators;
using Keyhole.Game.Gimmicks;
using Keyhole.Game.Stage;
using Keyhole.Game.Tests.Foundation;

namespace Keyhole.Game.Tests.Gimmicks;

/// <summary>Puzzle data that breaks the puzzles' own rules is refused when the stage loads, naming the place.</summary>
public sealed class GimmickDataRulesTests : IDisposable
{
    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    // A dial of three buttons with the answer (1, 2, 0) under "Panel", the scene's first object.
    private (GimmickManager Gimmick, List<ButtonAnimator> Buttons) Panel()
    {
        var holder = new SceneObject("Panel", _game.Scene);
        // The panel is inactive, and the validator still has to find the faults in it.
        holder.SetActive(false);
        var g = holder.AddComponent<GimmickManager>();
        g._gimmickId = "gimmick010";
        g._answerList = [1, 2, 0];
        var buttons = new List<ButtonAnimator>();
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject($"Key{i}", holder);
            var b = o.AddComponent<ButtonAnimator>();
            b._targetObject = o.Transform;
            b._gimmickManager = g;
            // The index must equal the button's position in _buttonList, which is the rule one of
            // the cases breaks.
            b._buttonIndex = i;
            buttons.Add(b);
        }
        g._buttonList = [.. buttons];
        return (g, buttons);
    }

    /// <summary>
    /// In the paths objects[0] is "Panel", its components[0] the manager and its children[0] the
    /// button "Key0". An object that a case adds to the scene becomes objects[1].
    /// </summary>
    public static TheoryData<string, string, string> Breaks => new()
    {
        { "no buttons", "$.objects[0].components[0].fields._buttonList", "must list its buttons" },
        { "index not its position", "$.objects[0].components[0].fields._buttonList[1]", "_buttonIndex 2" },
        { "button of another puzzle", "$.objects[0].components[0].fields._buttonList[2]", "another puzzle (\"gimmick099\")" },
        { "dial answer too short", "$.objects[0].components[0].fields._answerList", "3 buttons, 2 entries" },
        { "sorting answer not an order", "$.objects[0].components[0].fields._answerList", "is not an order of 0 to 2" },
        { "answer names no button", "$.objects[0].components[0].fields._answerList[1]", "names button 5" },
        { "id without prefix", "$.objects[0].components[0].fields._gimmickId", "must begin with \"gimmick\"" },
        { "button moves nothing", "$.objects[0].children[0].components[0].fields._targetObject", "part that moves" },
        { "key animator without key", "$.objects[1].components[0].fields._key", "must name its key" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Puzzle_data_that_breaks_a_rule_is_refused_with_the_file_and_the_place(string fault, string location, string problem)
    {
        var (g, buttons) = Panel();
        switch (fault)
        {
            case "no buttons": g._buttonList.Clear(); break;
            // The second button now claims index 2, so the path names its place in the list, 1,
            // and the message the wrong index.
            case "index not its position": buttons[1]._buttonIndex = 2; break;
            case "button of another puzzle":
                var other = new SceneObject("Other", _game.Scene).AddComponent<GimmickManager>();
                other._gimmickId = "gimmick099";
                buttons[2]._gimmickManager = other;
                break;
            case "dial answer too short": g._answerList = [1, 2]; break;
            // 2 comes twice and 1 is missing, so three pieces could not be laid out by it.
            case "sorting answer not an order": g._isSortingGimmick = true; g._answerList = [0, 2, 2]; break;
            // The buttons are 0 to 2, so the entry at position 1 is the one reported.
            case "answer names no button": g._isSequenceGimmick = true; g._answerList = [0, 5]; break;
            case "id without prefix": g._gimmickId = "dial10"; break;
            case "button moves nothing": buttons[0]._targetObject = null; break;
            case "key animator without key": new SceneObject("Lock", _game.Scene).AddComponent<UnlockKeyAnimator>(); break;
        }
        var e = Assert.Throws<SceneLoadException>(() => StageDataValidator.Validate(_game.Scene, "GameScene.json"));
        Assert.Equal(location, e.JsonPath);
        Assert.Equal("GameScene.json", e.File);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_puzzle_that_keeps_the_rules_and_a_button_of_no_puzzle_pass()
    {
        Panel();
        var loose = new SceneObject("Bell", _game.Scene);
        loose.AddComponent<ButtonAnimator>()._targetObject = loose.Transform;
        // There is no assertion, because a broken rule would throw and fail the test.
        StageDataValidator.Validate(_game.Scene, "GameScene.json");
    }
}
