/*
 * Turns one command line into either a script of player steps or a verdict on the stage. Run loads
 * the model and takes the first branch that applies: --via searches leg by leg with WayFinder and
 * returns without running StageCheck; otherwise one StageCheck result feeds the script, the chart
 * and the report. Only the report path takes its exit code from check.Failed; a script that could
 * be written ends in Ok.
 */
using System.Diagnostics;
using Keyhole.Authoring.Checker;
using Keyhole.Engine.Serialization;
using Keyhole.Shared;

namespace Keyhole.Authoring.Cli;

/// <summary>
/// check [STAGE] [--json] [--stats] [--graph FILE.svg|FILE.dot] [--script ENDING] [--goal ID] [--order] [--limit N] [--verify]:
/// explores every state of a stage and reports whether it can be finished.
/// </summary>
internal sealed class CheckCommand : ICommand
{
    public string Name => "check";
    public string Usage => "check [STAGE] [--json] [--stats] [--graph FILE] [--script ENDING [--via ID,...]] [--goal ID] [--order] [--limit N] [--verify]";
    public string Summary => "prove that a stage can be finished and never gets stuck";

    /// <summary>
    /// Text as the value means the option takes an argument and says what kind; null marks a plain
    /// switch, read through Has.
    /// </summary>
    private static readonly Dictionary<string, string?> Options = new()
    {
        ["--json"] = null, ["--stats"] = null, ["--graph"] = "a file (.svg or .dot)", ["--script"] = "an ending id", ["--via"] = "waypoint ids, comma-separated",
        ["--goal"] = "a message or event id", ["--limit"] = "a number of states", ["--verify"] = null, ["--order"] = null,
    };

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandOptions.Parse(args, Options, wordsAllowed: true);
        if (options.Words.Count > 1) throw new CommandLineException("give one stage file at most");
        var stage = StageArgument.Resolve(options.Words.FirstOrDefault());
        int limit = 500_000;
        // TryParse overwrites the default, with 0 when it fails, but the throw comes before that
        // could be used. So 0, -5 and 3000000000 (too big for an int) are all refused.
        if (options.Value("--limit") is { } l && (!int.TryParse(l, out limit) || limit < 1)) throw new CommandLineException("--limit needs a positive number");

        if (StageArgument.Load(stage, Name, error) is not { } model) return CommandLine.Failed;
        // On this path the limit bounds the states of each leg rather than of the whole search,
        // and --goal, --json, --stats and --graph are not read.
        if (options.Value("--via") is { } via)
        {
            // A script along waypoints: each leg searched on its own, so the whole stage need not be explored.
            var waypoints = via.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList();
            // The ending is simply the last waypoint: "--via a,b --script c" searches start to a,
            // a to b, then b to c. Without --script the way stops at b.
            if (options.Value("--script") is { } last) waypoints.Add(last);
            // Find throws ArgumentException when a leg runs out of states or reaches the limit,
            // which is a failed search and not bad usage, hence exit code 1.
            try
            {
                var finder = new WayFinder(model, limit);
                var path = finder.Find(waypoints);
                output.Write(SolutionScript.ForWay(finder, path, $"A way through the stage by {string.Join(", ", waypoints)}, found by the stage checker."));
            }
            catch (ArgumentException e)
            {
                error.WriteLine($"check: {e.Message}");
                return CommandLine.Failed;
            }
            return CommandLine.Ok;
        }
        var check = StageCheck.Run(model, options.Value("--goal"), limit, options.Has("--verify"));

        // The script takes the place of the report, so --graph and --json are not reached from
        // here.
        if (options.Value("--script") is { } ending)
        {
            try { output.Write(SolutionScript.For(check, ending)); }
            catch (ArgumentException e)
            {
                error.WriteLine($"check: {e.Message}");
                return CommandLine.Failed;
            }
            return CommandLine.Ok;
        }
        // Null from WriteGraph means the chart was written, and the report still follows; an exit
        // code ends the run here.
        if (options.Value("--graph") is { } graph && WriteGraph(check, graph, error) is { } failed) return failed;

        if (options.Has("--json")) output.WriteLine(check.Json(options.Has("--stats"), options.Has("--order")));
        else
        {
            output.Write(check.Text());
            if (options.Has("--order")) output.Write(PuzzleOrder.Text(PuzzleOrder.Of(check)));
            if (options.Has("--stats")) output.Write(StageStats.Text(StageStats.Of(model, check)));
        }
        return check.Failed ? CommandLine.Failed : CommandLine.Ok;
    }

    /// <summary>Writes the chart; an .svg is laid out by Graphviz's dot. Returns an exit code on failure.</summary>
    private static int? WriteGraph(StageCheck check, string file, TextWriter error)
    {
        var dot = StageGraph.Dot(check);
        // Any other extension gets the plain DOT text, with no need for Graphviz.
        if (!file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
        {
            File.WriteAllText(file, dot);
            return null;
        }
        try
        {
            var start = new ProcessStartInfo("dot") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-Tsvg");
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(file);
            using var p = Process.Start(start)!;
            // Reading starts before the chart is sent, so dot cannot block on a full error pipe
            // while this side is still writing to it.
            var problems = p.StandardError.ReadToEndAsync();
            p.StandardInput.Write(dot);
            // Closing the input tells dot that the graph is complete; without it dot would keep
            // reading and WaitForExit would not return.
            p.StandardInput.Close();
            p.WaitForExit();
            if (p.ExitCode == 0) return null;
            error.WriteLine($"check: dot could not draw the chart: {problems.Result.Trim()}");
            return CommandLine.Failed;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws Win32Exception when the program cannot be started.
            error.WriteLine("check: Graphviz's dot is not installed; write the chart as DOT text with --graph FILE.dot");
            return CommandLine.Failed;
        }
    }
}
