using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Keyhole.Engine.Typesetting;

namespace Keyhole.Benchmarks.Typesetting;

/// <summary>
/// One frame's text layout: sixteen texts of the shipped stage's scene file on screen at once, half
/// Japanese and half English (more than the stage ever shows together), laid out in the message box:
/// wrapped afresh as a frame did before, and through the layout cache the window keeps. The target
/// is no allocation per frame once the texts are shown.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    private const float BoxWidth = 900, EmSize = 40;
    private const int OnScreen = 16;
    private readonly FixedMetricFonts _fonts = new();
    private readonly TextLayoutCache _cache = new();
    private string[] _texts = [];

    [GlobalSetup]
    public void Setup()
    {
        var scene = Path.Combine(ContentFolder(), "scenes", "GameScene.json");
        var texts = new List<string>();
        void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Walk(p.Value); break;
                case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) Walk(x); break;
                // Sentences, not names: a blank or a Japanese character and some length.
                case JsonValueKind.String when e.GetString() is { Length: > 12 } s && (s.Contains(' ') || TextLayout.HasWide(s)) && !s.Contains('/'):
                    texts.Add(s); break;
            }
        }
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(scene))) Walk(doc.RootElement);
        var distinct = texts.Distinct().ToList();
        _texts = distinct.Where(TextLayout.HasWide).Take(OnScreen / 2).Concat(distinct.Where(t => !TextLayout.HasWide(t)).Take(OnScreen / 2)).ToArray();
        if (_texts.Length < OnScreen) throw new InvalidOperationException($"{scene} holds fewer than {OnScreen} texts");
        CachedFrame(); // the cache's first frame lays everything out
    }

    [Benchmark(Baseline = true)]
    public int WrappedEveryFrame()
    {
        int lines = 0;
        foreach (var t in _texts) lines += TextLayout.Lay(t, BoxWidth, _fonts.For(t, EmSize), wrap: true, lineSpacing: 1.2f).Lines.Count;
        return lines;
    }

    [Benchmark]
    public int CachedFrame()
    {
        int lines = 0;
        foreach (var t in _texts) lines += _cache.Lay(t, BoxWidth, _fonts.For(t, EmSize), wrap: true, lineSpacing: 1.2f).Lines.Count;
        return lines;
    }

    private static string ContentFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "scenes"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content/scenes not found above " + AppContext.BaseDirectory);
    }
}
