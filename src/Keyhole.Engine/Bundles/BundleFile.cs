using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using Keyhole.Engine.Serialization;

namespace Keyhole.Engine.Bundles;

/// <summary>Thrown when bytes are not a readable content bundle; the message names the source and the problem.</summary>
public sealed class BundleFormatException(string message, Exception? inner = null) : Exception(message, inner);

public enum BundleAssetKind
{
    /// <summary>A PNG picture, loaded as a <see cref="Texture"/> (or a whole-picture <see cref="Sprite"/>).</summary>
    Texture,
    /// <summary>Any other file, loaded as a <see cref="TextAsset"/>.</summary>
    Text,
    /// <summary>A scene-template file, loaded as a detached object tree.</summary>
    Template,
}

public sealed record BundleAssetEntry(string Name, BundleAssetKind Kind, string Entry);

/// <summary>
/// The bundle file: a zip container whose first entry "index.json" names the bundle and lists its
/// assets (name, kind, entry), followed by one entry per asset under "assets/". Entries carry a
/// fixed time stamp, so packing the same folder twice gives the same bytes and the same CRC.
/// The build packs content/bundles/&lt;name&gt;/ this way; docs/bundle-format.md is the reference.
/// </summary>
public static class BundleFile
{
    public const int FormatVersion = 1;
    public const string IndexEntry = "index.json";
    public const string AssetFolder = "assets/";
    public const string ManifestSuffix = ".manifest";

    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The kind an asset file has, by its extension.</summary>
    public static BundleAssetKind KindOf(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".png" => BundleAssetKind.Texture,
        ".json" => BundleAssetKind.Template,
        _ => BundleAssetKind.Text,
    };

    /// <summary>
    /// Packs a folder: every file below it (names starting with "." are skipped) is one asset, named
    /// by its file name without extension. Two files with the same asset name are refused.
    /// </summary>
    public static byte[] Pack(string folder, string? bundleName = null)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"{folder} is not a folder");
        var name = bundleName ?? Path.GetFileName(root.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(r => !r.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(r => r, StringComparer.Ordinal)
            .ToList();
        var assets = new List<(BundleAssetEntry Entry, byte[] Bytes)>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var relative in files)
        {
            var assetName = Path.GetFileNameWithoutExtension(relative);
            if (assetName.Length == 0) throw new BundleFormatException($"{folder}/{relative}: a file needs a name before its extension");
            if (seen.TryGetValue(assetName, out var other))
                throw new BundleFormatException($"{folder}: {relative} and {other} both give the asset name \"{assetName}\"");
            seen[assetName] = relative;
            assets.Add((new BundleAssetEntry(assetName, KindOf(relative), AssetFolder + relative), File.ReadAllBytes(Path.Combine(root, relative))));
        }
        return Write(name, assets);
    }

    /// <summary>Writes a bundle of the given assets, in the given order.</summary>
    public static byte[] Write(string bundleName, IReadOnlyList<(BundleAssetEntry Entry, byte[] Bytes)> assets)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, IndexEntry, Encoding.UTF8.GetBytes(IndexJson(bundleName, assets.Select(a => a.Entry))), CompressionLevel.Optimal);
            foreach (var (entry, bytes) in assets)
                Add(zip, entry.Entry, bytes, entry.Kind == BundleAssetKind.Texture ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        }
        return output.ToArray();
    }

    /// <summary>The manifest served and packaged beside a bundle: its CRC first, then its assets.</summary>
    public static string Manifest(string bundleName, ReadOnlySpan<byte> bundleBytes, IEnumerable<string> assetNames)
    {
        var text = new StringBuilder();
        text.Append("CRC: ").Append(Crc32.HashToUInt32(bundleBytes).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        text.Append("Bundle: ").Append(bundleName).Append('\n');
        text.Append("Assets:\n");
        foreach (var a in assetNames) text.Append("- ").Append(a).Append('\n');
        return text.ToString();
    }

    /// <summary>The CRC of a manifest: the text between the first "CRC: " and the next line feed, as an unsigned 32-bit number.</summary>
    public static bool TryReadManifestCrc(string manifest, out uint crc)
    {
        crc = 0;
        var start = manifest.IndexOf("CRC: ", StringComparison.Ordinal);
        if (start < 0) return false;
        start += "CRC: ".Length;
        var end = manifest.IndexOf('\n', start);
        var text = (end < 0 ? manifest[start..] : manifest[start..end]).Trim();
        return uint.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out crc);
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = FixedTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    // A fixed field order, so the same folder always packs to the same bytes (and the same CRC).
    private static string IndexJson(string bundleName, IEnumerable<BundleAssetEntry> entries)
    {
        var assets = JsonNode.Array();
        foreach (var e in entries)
            assets.Add(JsonNode.Object()
                .Add("name", JsonNode.String(e.Name))
                .Add("kind", JsonNode.String(e.Kind.ToString().ToLowerInvariant()))
                .Add("entry", JsonNode.String(e.Entry)));
        return JsonNode.Object()
            .Add("format", JsonNode.Number(FormatVersion))
            .Add("name", JsonNode.String(bundleName))
            .Add("assets", assets)
            .ToCompactJson();
    }

    /// <summary>Reads and checks the container and its index; the asset bytes stay packed until asked for.</summary>
    public static (string Name, IReadOnlyList<BundleAssetEntry> Assets, ZipArchive Archive) Open(byte[] bytes, string source)
    {
        ZipArchive zip;
        try { zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read); }
        catch (InvalidDataException e) { throw new BundleFormatException($"{source} is not a content bundle (not a zip container)", e); }

        try
        {
            var indexEntry = zip.GetEntry(IndexEntry) ?? throw new BundleFormatException($"{source} is not a content bundle (it has no {IndexEntry})");
            JsonDocument index;
            using (var stream = indexEntry.Open())
            {
                try { index = JsonDocument.Parse(stream); }
                catch (JsonException e) { throw new BundleFormatException($"{source}: {IndexEntry} is not JSON: {e.Message}", e); }
            }
            using (index)
            {
                var root = index.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw Bad("the index is not an object");
                if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var version))
                    throw Bad("the index has no format number");
                if (version != FormatVersion) throw Bad($"format {version} is not supported (this build reads {FormatVersion})");
                var name = String(root, "name", "the index");
                if (name.Length == 0) throw Bad("the bundle has no name");
                if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array) throw Bad("the index has no asset list");
                var assets = new List<BundleAssetEntry>();
                var names = new HashSet<string>(StringComparer.Ordinal);
                int i = 0;
                foreach (var item in list.EnumerateArray())
                {
                    var where = $"asset {i++}";
                    if (item.ValueKind != JsonValueKind.Object) throw Bad($"{where} is not an object");
                    var assetName = String(item, "name", where);
                    var kindText = String(item, "kind", where);
                    var entry = String(item, "entry", where);
                    if (!Enum.TryParse<BundleAssetKind>(kindText, ignoreCase: true, out var kind) || !Enum.IsDefined(kind) || char.IsDigit(kindText[0]))
                        throw Bad($"{where} has the unknown kind \"{kindText}\"");
                    if (!names.Add(assetName)) throw Bad($"the asset name \"{assetName}\" is listed twice");
                    if (zip.GetEntry(entry) is null) throw Bad($"{where} (\"{assetName}\") names the missing entry {entry}");
                    assets.Add(new BundleAssetEntry(assetName, kind, entry));
                }
                return (name, assets, zip);
            }
        }
        catch
        {
            zip.Dispose();
            throw;
        }

        BundleFormatException Bad(string problem) => new($"{source}: {problem}");
        string String(JsonElement o, string key, string where) =>
            o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Bad($"{where} has no \"{key}\" text");
    }
}
