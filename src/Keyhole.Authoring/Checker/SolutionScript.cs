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
        w.AppendLine($"# The shortest way to {endingId}, found by the stage checker.");
        FrontEnd(w);
        // The stage's first message, shown once the opening has closed.
        ReadMessages(w, ex.Nodes[0].Trail!);
        Play(w, check, ex.PathTo(ending.Node));
        Wait(w, 1.0);
        w.AppendLine("quit");
        return w.ToString();
    }

    /// <summary>
    /// A way found by waypoints (<see cref="WayFinder"/>) as a script from the game's default start;
    /// when it ends in an ending, the script goes on through the ending's story, one tap a line, and
    /// the result screen (the review request declined) back to the title screen.
    /// </summary>
    public static string ForWay(WayFinder finder, List<int> path, string title)
    {
        var ex = finder.Explorer;
        var w = new StringBuilder();
        foreach (var line in title.Split('\n')) w.AppendLine("# " + line);
        FrontEnd(w);
        ReadMessages(w, ex.Nodes[0].Trail!);
        Play(w, ex, path, animationWait: LongestAnimationWait);
        var ending = path.Count > 0 ? ex.Nodes[path[^1]].State.Ending : null;
        if (ending != null && Story.Stories.All.FirstOrDefault(x => x.Id == ending).Pages is { } pages)
        {
            w.AppendLine("# The clear: the screen covers over 3 s; at 9 s the ending story starts, its first line 1 s later.");
            w.AppendLine("# One tap a line once it is typed out (the longest takes 6.5 s); the last tap closes the story.");
            Wait(w, 15.5);
            int lines = pages.Sum(p => p.Length);
            for (int i = 0; i < lines; i++)
            {
                if (i > 0) Wait(w, 8.0);
                Line(w, "tap-object StoryNextArea");
            }
            w.AppendLine("# The result screen shows 1 s later, and 1.5 s after it uncovers, the review request.");
            Wait(w, 4.5);
            Line(w, "tap-object DialogCancelButton");
            Wait(w, 1.0);
            w.AppendLine("# Back to the title screen.");
            Line(w, "tap-object ResultExitButton");
            Wait(w, 6.0);
        }
        else Wait(w, 1.0);
        w.AppendLine("quit");
        return w.ToString();
    }

    /// <summary>The script lines of a way through the stage, one step after another; <paramref name="after"/> adds lines once a step is done.</summary>
    public static void Play(StringBuilder w, StageCheck check, IEnumerable<int> path, Action<int>? after = null) => Play(w, check.Explorer, path, after);

    public static void Play(StringBuilder w, Explorer ex, IEnumerable<int> path, Action<int>? after = null, double animationWait = AnimationWait)
    {
        foreach (var n in path)
        {
            var node = ex.Nodes[n];
            var step = node.Step!;
            var trail = ex.TrailOf(n);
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
            // Long enough for the animations that run before the step's first message (each as long as
            // the longest of the study, the mantel clock's 2.4 s chime), and for the walks and fades.
            int before = trail.MessagesRead.Where(m => m.Taps > 0).Select(m => (int?)m.AfterAnimations).FirstOrDefault() ?? trail.Animations;
            double wait = before > 0 ? animationWait * before : 0.5;
            foreach (var (type, legs) in trail.Travel)
                wait += type switch
                {
                    MoveRoomType.MOVE_NULL => 0.2,
                    MoveRoomType.MOVE_FADE => 3.3,
                    MoveRoomType.MOVE_NO_SOUND => 0.3,
                    _ => 2.0 * legs + 0.3,
                };
            Wait(w, wait);
            ReadMessages(w, trail, animationWait);
            after?.Invoke(n);
        }
    }

    /// <summary>A new game started on the stage itself (--scene GameScene, an empty data folder): past its opening and tutorial into the room, and its first message read.</summary>
    public static void DirectStart(StringBuilder w, StageCheck check) => DirectStart(w, check.Explorer);

    /// <inheritdoc cref="DirectStart(StringBuilder, StageCheck)"/>
    public static void DirectStart(StringBuilder w, Explorer ex)
    {
        w.AppendLine("# The stage starts its opening story 2 s after it does; Escape skips it and the tutorial.");
        Wait(w, 2.5);
        Line(w, "key Escape");
        Wait(w, 0.2);
        Line(w, "key Escape");
        Wait(w, 2.5);
        ReadMessages(w, ex.Nodes[0].Trail!);
    }

    /// <summary>
    /// From the game's default start on an empty data folder into the stage: the splash and its
    /// first-run privacy notice, the title screen's new game, the loading screen, the opening story and
    /// the tutorial after it (each skipped), the stage's fade and touch gate.
    /// </summary>
    private static void FrontEnd(StringBuilder w)
    {
        w.AppendLine("# Start the game as a player does (no --scene) with an empty --data-dir.");
        w.AppendLine("# The splash shows the privacy notice of the first run after 1.5 s.");
        Wait(w, 3);
        Line(w, "tap-object PrivacyOkButton");
        w.AppendLine("# Loading, then the title screen: its touch gate opens as it uncovers.");
        Wait(w, 5.5);
        Line(w, "tap-object NewGameButton");
        w.AppendLine("# Loading, then the stage: its opening story starts 2 s after it does. Escape skips the story,");
        w.AppendLine("# and again the tutorial after it; the room is revealed 2 s later.");
        Wait(w, 7.5);
        Line(w, "key Escape");
        Wait(w, 0.2);
        Line(w, "key Escape");
        Wait(w, 2.5);
    }

    internal const double AnimationWait = 2.8;

    /// <summary>
    /// Long enough for the longest animation of the whole house, the tall clock's first strike (9.2 s),
    /// for the ways by waypoints: headless a wait costs frames, not time; in the window (the hint
    /// pictures) it makes the capture of the house's way take about ten minutes.
    /// </summary>
    internal const double LongestAnimationWait = 10.0;

    /// <summary>Reads the step's messages, waiting between them for what a closing message sets going.</summary>
    private static void ReadMessages(StringBuilder w, StepTrail trail, double animationWait = AnimationWait)
    {
        // Messages read one after the other (the next opens as the last closes) are closed by one
        // tap-until-gone, whatever their number of pages in the player's language.
        int done = -1;
        var run = new List<string>();
        foreach (var (id, taps, after) in trail.MessagesRead)
        {
            if (taps == 0) continue;
            if (done != after) CloseMessages(w, run);
            if (done >= 0 && after > done) Wait(w, animationWait * (after - done));
            done = after;
            run.Add(id);
        }
        CloseMessages(w, run);
        if (done >= 0 && trail.Animations > done) Wait(w, animationWait * (trail.Animations - done));
    }

    private static void CloseMessages(StringBuilder w, List<string> ids)
    {
        if (ids.Count == 0) return;
        w.AppendLine($"# read {string.Join(", ", ids)}");
        Line(w, "tap-until-gone 0.3 MessageNextButton");
        ids.Clear();
    }

    private static void Line(StringBuilder w, string line) => w.AppendLine(line);

    public static void Wait(StringBuilder w, double seconds) =>
        w.AppendLine("wait " + seconds.ToString("0.0##", CultureInfo.InvariantCulture));
}
