namespace Keyhole.Engine.Serialization;

/// <summary>Suggests the name an author probably meant when a field or type name is not known.</summary>
internal static class Names
{
    /// <summary>The candidate nearest to <paramref name="wrong"/> (case, a leading underscore, or a couple of letters off), or null.</summary>
    public static string? Closest(string wrong, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestScore = int.MaxValue;
        var w = Norm(wrong);
        foreach (var c in candidates)
        {
            int d = Norm(c) == w ? 0 : Distance(wrong.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestScore) { bestScore = d; best = c; }
        }
        int allowed = Math.Max(1, Math.Min(3, wrong.Length / 4));
        return bestScore <= allowed ? best : null;
    }

    private static string Norm(string s) => s.TrimStart('_').ToLowerInvariant();

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
