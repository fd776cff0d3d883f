using Keyhole.Authoring.Audio;
using Keyhole.Authoring.Music;
using Keyhole.Authoring.Textures;

namespace Keyhole.Authoring.Content;

/// <summary>Music is written twice: the WAV the checks measure and the compressed copy the game plays.</summary>
internal enum AssetKind { Effect, Music, CompressedMusic, Texture }

/// <summary>One generated file: its name (as the game asks for it), where it goes, and how it is made.</summary>
internal sealed record AssetRecipe(string Name, AssetKind Kind, string Description, Func<byte[]> Build)
{
    public string RelativePath => Kind switch
    {
        AssetKind.Effect => $"sounds/{Name}.wav",
        AssetKind.Music => $"music/{Name}.wav",
        AssetKind.CompressedMusic => $"music/{Name}.qoa",
        _ => $"textures/{Name}.png",
    };
}

internal static class Catalog
{
    /// <summary>
    /// Names other code and the stage data ask for. Kept apart from the recipes so that dropping a
    /// recipe by mistake is caught as a missing name instead of silently shrinking the set.
    /// </summary>
    public static readonly IReadOnlyDictionary<AssetKind, string[]> RequiredNames = new Dictionary<AssetKind, string[]>
    {
        [AssetKind.Effect] = new[]
        {
            "button_switch1", "button_switch2", "button_switch10", "button_switch12", "button_switch14",
            "suzu2", "item_get1", "walk_footstep1", "gimmick_clear", "gimmick_ng",
            "fly_short1", "fly_short2", "fly_short3", "tv1", "key_insert1", "key_unlock1",
            "drawer_slide", "door_creak", "latch_open", "lock_rattle", "paper_rustle", "switch_click", "dial_tick", "lamp_hum",
            "fire_crackle",
        },
        [AssetKind.Music] = new[] { "bgm_main", "bgm_game1", "bgm_end1", "bgm_end2", "bgm_end3" },
        [AssetKind.CompressedMusic] = new[] { "bgm_main", "bgm_game1", "bgm_end1", "bgm_end2", "bgm_end3" },
        [AssetKind.Texture] = new[]
        {
            "wood_floor", "wood_furniture", "wallpaper_a", "wallpaper_b", "ceiling", "brass", "iron", "paper", "cloth", "lamp_glow",
        },
    };

    public static readonly IReadOnlyList<AssetRecipe> All = Build();

    private static List<AssetRecipe> Build()
    {
        var list = new List<AssetRecipe>();
        foreach (var e in Effects.All)
            list.Add(new AssetRecipe(e.Name, AssetKind.Effect, e.Description,
                () => Wav.Encode(FxBuffer.Rate, 1, Wav.Quantize(e.Render(Rng.SeedOf(e.Name))))));
        foreach (var t in Tracks.All)
        {
            // Both files come from one rendering of the track, whichever is built first.
            var pcm = new Lazy<short[]>(() => Wav.Quantize(t.Compose().Render(Rng.SeedOf(t.Name))), LazyThreadSafetyMode.ExecutionAndPublication);
            list.Add(new AssetRecipe(t.Name, AssetKind.Music, t.Description, () => Wav.Encode(Song.Rate, 1, pcm.Value)));
            list.Add(new AssetRecipe(t.Name, AssetKind.CompressedMusic, t.Description + " (compressed, as shipped)", () => Qoa.Encode(Song.Rate, 1, pcm.Value)));
        }
        foreach (var t in TextureSet.All)
            list.Add(new AssetRecipe(t.Name, AssetKind.Texture, t.Description, () => t.Render((uint)Rng.SeedOf(t.Name))));
        return list;
    }

    /// <summary>The recipes of a name: one file, or a track's WAV and compressed copy.</summary>
    public static List<AssetRecipe> Find(string name) => All.Where(a => a.Name == name).ToList();
}

/// <summary>Builds assets (in parallel: each depends only on its own seed) and writes or compares them.</summary>
internal static class Generator
{
    public static IReadOnlyList<(AssetRecipe asset, byte[] bytes)> BuildAll(IReadOnlyList<AssetRecipe> assets)
    {
        var results = new byte[assets.Count][];
        // The slowest assets (music) first so the parallel run is not left waiting on them at the end.
        var order = Enumerable.Range(0, assets.Count).OrderBy(i => assets[i].Kind is AssetKind.Music or AssetKind.CompressedMusic ? 0 : 1).ToArray();
        Parallel.ForEach(order, i => results[i] = assets[i].Build());
        return assets.Select((s, i) => (s, results[i])).ToList();
    }

    public static void Write(string outDir, IEnumerable<(AssetRecipe asset, byte[] bytes)> built)
    {
        foreach (var (asset, bytes) in built)
        {
            string path = Path.Combine(outDir, asset.RelativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>Names whose file in <paramref name="dir"/> is absent or differs from a fresh build.</summary>
    public static List<string> Differences(string dir, IEnumerable<(AssetRecipe asset, byte[] bytes)> built)
    {
        var diffs = new List<string>();
        foreach (var (asset, bytes) in built)
        {
            string path = Path.Combine(dir, asset.RelativePath);
            if (!File.Exists(path)) diffs.Add($"{asset.RelativePath}: missing");
            else if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) diffs.Add($"{asset.RelativePath}: differs from a fresh build");
        }
        return diffs;
    }
}
