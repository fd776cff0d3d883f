namespace Keyhole.Authoring.Checker;

/// <summary>One way from a new game to an ending: the explorer that holds its states, and its nodes from the start (node 0) on.</summary>
internal sealed record EndingWay(string Ending, Explorer Explorer, List<int> Path, bool ByWaypoints)
{
    /// <summary>How long a script of this way waits for each animation: a way by waypoints may pass the house's longest.</summary>
    public double AnimationWait => ByWaypoints ? SolutionScript.LongestAnimationWait : SolutionScript.AnimationWait;
}

/// <summary>
/// A way to each ending of a stage. When the checker explores the stage in full, its shortest ways;
/// a stage too large for that is crossed on the way of each ending's committed script
/// (<c>scripts/playthrough-ENDING.txt</c> beside the content folder), found again by the waypoints
/// that its header says it was written by.
/// </summary>
internal static class EndingWays
{
    public static List<EndingWay> Of(StageCheck check, string scriptsFolder)
    {
        var ex = check.Explorer;
        if (!ex.Truncated)
            return check.Endings.Where(e => e.Reachable).OrderBy(e => e.Id, StringComparer.Ordinal)
                .Select(e => new EndingWay(e.Id, ex, [0, .. ex.PathTo(e.Node)], false)).ToList();
        var ways = new List<EndingWay>();
        foreach (var ending in check.EndingIds.Order(StringComparer.Ordinal))
        {
            var script = Path.Combine(scriptsFolder, $"playthrough-{ending}.txt");
            if (!File.Exists(script)) continue;
            var finder = new WayFinder(check.Model);
            var path = finder.Find(Waypoints(script, ending));
            ways.Add(new EndingWay(ending, finder.Explorer, [0, .. path], true));
        }
        return ways;
    }

    /// <summary>The waypoints a script was written by (its "# Written by:" line), its ending last.</summary>
    public static List<string> Waypoints(string scriptFile, string ending)
    {
        var written = File.ReadLines(scriptFile).FirstOrDefault(l => l.StartsWith("# Written by:", StringComparison.Ordinal))
            ?? throw new ArgumentException($"{scriptFile} does not say what wrote it (no \"# Written by:\" line)");
        var words = written.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int via = Array.IndexOf(words, "--via"), script = Array.IndexOf(words, "--script");
        if (script < 0 || script + 1 >= words.Length || words[script + 1] != ending)
            throw new ArgumentException($"{scriptFile} was not written for the ending {ending}");
        return [.. via >= 0 && via + 1 < words.Length ? words[via + 1].Split(',', StringSplitOptions.RemoveEmptyEntries) : [], ending];
    }
}
