using System.Globalization;
using System.Text;
using Keyhole.Game.Foundation;

namespace Keyhole.Authoring.Checker;

/// <summary>
/// Turns a shortest solution into a script for the game's script runner: the same steps as taps
/// on the stage's stable names, with waits long enough for every fade, walk and animation.
/// </summary>
internal static class SolutionScript
{
    public static string For(StageCheck check, string endingId)
    {
        var ending = check.Endings.FirstOrDefault(e => e.Id == endingId)
            ?? throw new ArgumentException($"the stage has no ending '{endingId}' (it has {string.Join(", ", check.Endings.Select(e => e.Id))})");
        if (!ending.Reachable) throw new ArgumentException($"the ending '{endingId}' cannot be reached, so there is no solution to play");
        var ex = check.Explorer;
        var w = new StringBuilder();
        w.AppendLine($"# The shortest way to {endingId}, found by the stage checker; it starts on an empty data folder.");
        w.AppendLine("# Start the game in the stage on a new game (--scene GameScene); the fade and the touch gate open after 3 s.");
        w.AppendLine("wait 3.5");
        foreach (var n in ex.PathTo(ending.Node))
        {
            var node = ex.Nodes[n];
            var step = node.Step!;
            var trail = node.Trail!;
            w.AppendLine("# " + step.Text);
            switch (step.Kind)
            {
                case "tap": Line(w, "tap-object " + step.Target); break;
                case "select":
                case "cell": Line(w, "tap-object ItemCell_" + step.Target); break;
                case "close": Line(w, "tap-object ItemPopupCloseButton"); break;
                case "move":
                    Line(w, "tap-object " + step.Target switch
                    {
                        "left" => "MoveLeftButton", "right" => "MoveRightButton", "stepback" => "MoveStepBackButton", _ => "MoveBackButton",
                    });
                    break;
                case "answer":
                    var g = ex.Model.Gimmicks.First(x => x._gimmickId == step.Target);
                    foreach (var press in ex.Answers[g].Presses) { Line(w, "tap-object " + press); Wait(w, 0.8); }
                    Wait(w, 1.2);
                    break;
                case "restart":
                    throw new ArgumentException("the solution quits and continues the game, which a script of one run cannot do");
            }
            double wait = trail.Animated ? 2.2 * trail.Animations : 0.5;
            foreach (var (type, legs) in trail.Travel)
                wait += type switch
                {
                    MoveRoomType.MOVE_NULL => 0.2,
                    MoveRoomType.MOVE_FADE => 3.3,
                    MoveRoomType.MOVE_NO_SOUND => 0.3,
                    _ => 2.0 * legs + 0.3,
                };
            Wait(w, wait);
            foreach (var (id, taps) in trail.MessagesRead)
            {
                if (taps == 0) continue;
                w.AppendLine($"# read {id}");
                for (int i = 0; i < taps; i++) { Line(w, "tap-object MessageNextButton"); Wait(w, 0.3); }
            }
        }
        Wait(w, 1.0);
        w.AppendLine("quit");
        return w.ToString();
    }

    private static void Line(StringBuilder w, string line) => w.AppendLine(line);

    private static void Wait(StringBuilder w, double seconds) =>
        w.AppendLine("wait " + seconds.ToString("0.0##", CultureInfo.InvariantCulture));
}
