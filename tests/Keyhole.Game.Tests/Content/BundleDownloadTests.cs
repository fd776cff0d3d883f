/*
 * Tests AssetBundleManager's network side against a local test server that records its requests.
 * The constructor points the manager at that server; a test then serves bundles or uses the packed
 * ones, starts an operation with a callback, and runs the world until the callback has reported.
 * Results are judged by the progress reports, the request list, the log, the bundles now loaded
 * and the version texts kept in preferences. Whether a bundle is fetched depends on three states
 * that outlive a call: loaded bundles, the bundle cache and the recorded versions, so the order of
 * steps within a test matters.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using System.IO.Hashing;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Bundles;
using RV7;

namespace Keyhole.Game.Tests.Content;

public sealed class BundleDownloadTests : IDisposable
{
    private readonly BundleTestWorld _t = new();
    /// <summary>
    /// Reports are kept in the order they arrive, so the last entry is the final one. Tests that
    /// download more than once clear the list in between, or the wait for a completion would end at
    /// once.
    /// </summary>
    private readonly List<(ulong Downloaded, ulong Total, int Index, bool Completed, string? Error)> _progress = new();

    public BundleDownloadTests() => AssetBundleManager.Initialize(_t.BaseUrl);

    public void Dispose() => _t.Dispose();

    private AssetBundleDownloadProgress Progress => (d, t, i, c, e) => _progress.Add((d, t, i, c, e));

    private static string VersionKey(string name) => "zul_assetbundleversioncache_" + name;

    private static uint ManifestCrc(string name)
    {
        var manifest = Encoding.UTF8.GetString(BundleTestWorld.Packed(name + ".manifest"));
        // Without the multiline option, ^ matches just the start of the text, so this reads
        // manifests that begin with the CRC line and end it with a bare line feed. With no match
        // the group is empty and Parse throws.
        return uint.Parse(Regex.Match(manifest, @"^CRC: (\d+)\n").Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>Another edition of a bundle: its icon "im_key" and a text naming the edition.</summary>
    private static byte[] Edition(string name, string edition)
    {
        // The icon is copied out of the packed sprites bundle, so an edition still answers to
        // "im_key", while the differing text gives it other bytes and so another CRC.
        using var packed = new ZipArchive(new MemoryStream(BundleTestWorld.Packed(AB.SPRITES)));
        using var icon = new MemoryStream();
        using (var stream = packed.GetEntry("assets/im_key.png")!.Open()) stream.CopyTo(icon);
        return BundleFile.Write(name,
        [
            (new BundleAssetEntry("im_key", BundleAssetKind.Texture, "assets/im_key.png"), icon.ToArray()),
            (new BundleAssetEntry("edition", BundleAssetKind.Text, "assets/edition.txt"), Encoding.UTF8.GetBytes(edition)),
        ]);
    }

    /// <summary>Serves a bundle with a manifest giving its own CRC, or the one given.</summary>
    private void Serve(string name, byte[] bundle, uint? manifestCrc = null)
    {
        _t.Server.Put("/keyhole/" + name, bundle);
        // The CRC is taken over the whole bundle file. Passing another value makes the manifest
        // disagree with what is served.
        _t.Server.Put("/keyhole/" + name + ".manifest", Encoding.UTF8.GetBytes($"ManifestFileVersion: 0\nCRC: {manifestCrc ?? Crc32.HashToUInt32(bundle)}\r\n"));
    }

    private static string Text(uint crc) => crc.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The stamp must come last in the address and be exactly 14 digits. Tests also use this
    /// pattern to strip it before comparing paths.
    /// </summary>
    private static readonly Regex Stamp = new(@"[?&]t=(\d{14})$");

    private static void AssertStamped(string pathAndQuery)
    {
        var m = Stamp.Match(pathAndQuery);
        Assert.True(m.Success, pathAndQuery + " carries no time stamp");
        var at = DateTime.ParseExact(m.Groups[1].Value, "yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        // The stamp is read as local time, and two minutes either way allow for a slow run.
        Assert.InRange(at, DateTime.Now.AddMinutes(-2), DateTime.Now.AddMinutes(2));
    }

    [Fact]
    public void Download_fetches_each_bundle_with_its_manifest_loads_it_and_records_its_version()
    {
        AssetBundleManager.DownloadAssetBundle([AB.SPRITES, AB.TEXT], false, Progress);
        _t.RunUntil(() => _progress.Any(p => p.Completed), "the download's completion");

        var lengthOfLast = (ulong)BundleTestWorld.Packed(AB.TEXT).Length;
        // The final report repeats the last bundle's length as both downloaded and total, and its
        // index is the number of bundles, one past the last valid index.
        Assert.Equal((lengthOfLast, lengthOfLast, 2, true, (string?)null), _progress[^1]);
        Assert.Single(_progress, p => p.Completed);
        Assert.All(_progress.SkipLast(1), p => Assert.True(p.Error is null && p.Index is 0 or 1 && p.Total > 0));

        var requests = _t.Server.Requests;
        // For one bundle the order is manifest, bundle, manifest again, and the second bundle
        // begins after the first is through.
        Assert.Equal(
            ["/keyhole/ab_sprites.manifest", "/keyhole/ab_sprites", "/keyhole/ab_sprites.manifest",
             "/keyhole/ab_text.manifest", "/keyhole/ab_text", "/keyhole/ab_text.manifest"],
            requests.Select(r => Stamp.Replace(r.PathAndQuery, "")));
        Assert.All(requests, r => { Assert.Equal("GET", r.Method); AssertStamped(r.PathAndQuery); });

        // Basic authentication with the product's credentials on every request.
        var credentials = Encoding.Latin1.GetString(Convert.FromBase64String(requests[0].Authorization!["Basic ".Length..]));
        Assert.Equal(BA.BA_USER_NAME + ":" + BA.BA_PASSWORD, credentials);
        Assert.All(requests, r => Assert.Equal(requests[0].Authorization, r.Authorization));

        Assert.Equal(ManifestCrc(AB.SPRITES).ToString(CultureInfo.InvariantCulture), _t.Preferences.GetString(VersionKey(AB.SPRITES)));
        Assert.Equal(ManifestCrc(AB.TEXT).ToString(CultureInfo.InvariantCulture), _t.Preferences.GetString(VersionKey(AB.TEXT)));
        Assert.NotNull(AssetBundleManager.GetAsset<Texture>(AB.SPRITES, "im_key"));
        Assert.Contains("Download Start", _t.Log.Texts);
    }

    [Fact]
    public void A_server_setting_that_cannot_be_used_refuses_downloads_with_its_name_and_asks_nothing()
    {
        // The shipped settings are loaded with one value overridden by a password that the
        // settings refuse, while the rest stays usable.
        var shipped = Path.Combine(AppContext.BaseDirectory, Keyhole.Game.Foundation.ProductSettings.RelativePath);
        _t.World.Services.Use(Keyhole.Game.Foundation.ProductSettings.Load(shipped,
            name => name == "KEYHOLE_BA_PASSWORD" ? "tooShort1" : null));
        string? sizeError = null;

        AssetBundleManager.DownloadAssetBundle([AB.SPRITES], false, Progress);
        AssetBundleManager.GetDownloadFileSize(AB.SPRITES, (_, e) => sizeError = e);
        // Time passes before the request list is checked, so that a request sent late would still
        // be caught.
        _t.RunAWhile();

        var refused = Assert.Single(_progress);
        Assert.False(refused.Completed);
        Assert.Contains("BA_PASSWORD", refused.Error);
        // The message has to name the setting without repeating its value, as errors may end up in
        // logs or on screen.
        Assert.DoesNotContain("tooShort1", refused.Error);
        Assert.Contains("BA_PASSWORD", sizeError);
        Assert.Empty(_t.Server.Requests);
    }

    [Fact]
    public void Download_of_bundles_already_loaded_asks_nothing_and_completes_once()
    {
        AssetBundleManager.LoadAssetBundle(AB.SPRITES, null);
        _t.RunUntil(() => AssetBundleManager.GetAssetBundle(AB.SPRITES) is not null, "the load");
        // Loading has already made requests, so the count is remembered and compared instead of
        // expecting none.
        var asked = _t.Server.Requests.Count;

        AssetBundleManager.DownloadAssetBundle([AB.SPRITES, AB.SPRITES], false, Progress);
        _t.RunAWhile();
        // Nothing needed fetching, so there is a single completed report with zero sizes, even
        // though the name was given twice.
        Assert.Equal([(0UL, 0UL, 0, true, (string?)null)], _progress);
        Assert.Equal(asked, _t.Server.Requests.Count);
    }

    [Fact]
    public void A_crc_above_the_signed_range_is_stored_as_its_unsigned_decimal_text()
    {
        // A CRC above int.MaxValue has its top bit set, as about half of all values do, so 64
        // editions practically ensure one. First would throw if there were none.
        var edition = Enumerable.Range(0, 64).Select(i => Edition(AB.TEXT, "edition " + i)).First(b => Crc32.HashToUInt32(b) > int.MaxValue);
        Serve(AB.TEXT, edition);
        AssetBundleManager.DownloadAssetBundle(AB.TEXT, false, Progress);
        _t.RunUntil(() => _progress.Any(p => p.Completed), "the download");
        // Passing through a signed int would have turned this value into negative text.
        Assert.Equal(Text(Crc32.HashToUInt32(edition)), _t.Preferences.GetString(VersionKey(AB.TEXT)));
    }

    [Fact]
    public void A_download_that_does_not_match_its_manifest_is_refused_logged_and_not_recorded()
    {
        var good = Edition(AB.SPRITES, "good");
        var damaged = good.ToArray();
        damaged[^30] ^= 0x40; // inside the zip's directory: still a readable bundle
        // The manifest carries the CRC of the undamaged bytes, so the one flipped bit is what
        // causes the mismatch.
        Serve(AB.SPRITES, damaged, manifestCrc: Crc32.HashToUInt32(good));
        Serve(AB.TEXT, BundleTestWorld.Packed(AB.TEXT));

        AssetBundleManager.DownloadAssetBundle([AB.SPRITES, AB.TEXT], false, Progress);
        // A refused bundle does not stop the routine: completion is still reported after the
        // second bundle.
        _t.RunUntil(() => _progress.Any(p => p.Completed), "the download");

        Assert.Null(AssetBundleManager.GetAssetBundle(AB.SPRITES));
        Assert.NotNull(AssetBundleManager.GetAssetBundle(AB.TEXT)); // the next bundle is still fetched
        Assert.Contains(_t.Log.Lines, l => l.Level == "error" && l.Text.Contains("does not match") && l.Text.Contains(AB.SPRITES));
        Assert.False(_t.World.Services.BundleCache.IsCached(AB.SPRITES, Hash128.Parse(AB.AB_HUSH)));
        // A version entry stands for a bundle that was downloaded; the refused one has none.
        Assert.False(_t.Preferences.HasKey(VersionKey(AB.SPRITES)));
        Assert.True(_t.Preferences.HasKey(VersionKey(AB.TEXT)));

        // Once the server has it right, the same download goes through.
        Serve(AB.SPRITES, good);
        _progress.Clear();
        AssetBundleManager.DownloadAssetBundle([AB.SPRITES], false, Progress);
        _t.RunUntil(() => _progress.Any(p => p.Completed), "the second download");
        Assert.Equal("good", AssetBundleManager.GetAsset<TextAsset>(AB.SPRITES, "edition")!.Text);
    }

    [Fact]
    public void An_update_is_seen_sized_and_with_the_update_flag_fetched_afresh()
    {
        AssetBundleManager.DownloadAssetBundle([AB.SPRITES], false, Progress);
        _t.RunUntil(() => _progress.Any(p => p.Completed), "the first download");
        // A bundle still in memory would count as loaded and the later downloads would ask for
        // nothing. Unloading leaves the cache and the recorded version in place.
        AssetBundleManager.Unload(true);

        ulong? size = null;
        AssetBundleManager.CheckUpdateAndGetFileSize([AB.SPRITES, AB.TEXT], (total, _) => size = total);
        _t.RunUntil(() => size is not null, "the update check");
        Assert.Equal(0UL, size); // up to date, and never downloaded

        var second = Edition(AB.SPRITES, "second");
        Serve(AB.SPRITES, second);
        var before = _t.Server.Requests.Count;
        size = null;
        AssetBundleManager.CheckUpdateAndGetFileSize([AB.SPRITES, AB.TEXT], (total, _) => size = total);
        _t.RunUntil(() => size is not null, "the second update check");
        // Only the sprites bundle counts. It has a recorded version that differs from the new
        // manifest, while the text bundle has no record and adds nothing.
        Assert.Equal((ulong)second.Length, size);
        var check = _t.Server.Requests.Skip(before).ToList();
        // The size is asked for with HEAD, and just for the bundle whose manifest changed; the
        // other costs one manifest request.
        Assert.Equal(["GET /keyhole/ab_sprites.manifest", "HEAD /keyhole/ab_sprites", "GET /keyhole/ab_text.manifest"],
            check.Select(r => r.Method + " " + Stamp.Replace(r.PathAndQuery, "")));
        // The update check asks for the manifest at its plain address, in contrast to a download,
        // which stamps it.
        Assert.DoesNotContain('?', check[0].PathAndQuery);
        AssertStamped(check[1].PathAndQuery);

        // Without the flag the cached copy is used; with it the copy is dropped and fetched again.
        _progress.Clear();
        before = _t.Server.Requests.Count;
        AssetBundleManager.DownloadAssetBundle([AB.SPRITES], false, Progress);
        _t.RunUntil(() => _progress.Any(p => p.Completed), "the cached download");
        Assert.DoesNotContain(_t.Server.Requests.Skip(before), r => Stamp.Replace(r.PathAndQuery, "") == "/keyhole/ab_sprites");
        // The first edition has no "edition" text, so null here shows that the cached copy was
        // loaded and not the second one.
        Assert.Null(AssetBundleManager.GetAsset(AB.SPRITES, "edition"));
        Assert.Equal(Text(Crc32.HashToUInt32(second)), _t.Preferences.GetString(VersionKey(AB.SPRITES)));

        var third = Edition(AB.SPRITES, "third");
        Serve(AB.SPRITES, third);
        // Again the loaded copy has to go, so that the update flag is tried against the cache and
        // not against a bundle in memory.
        AssetBundleManager.Unload(true);
        _progress.Clear();
        before = _t.Server.Requests.Count;
        AssetBundleManager.DownloadAssetBundle([AB.SPRITES], true, Progress);
        _t.RunUntil(() => _progress.Any(p => p.Completed), "the updating download");
        Assert.Contains(_t.Server.Requests.Skip(before), r => Stamp.Replace(r.PathAndQuery, "") == "/keyhole/ab_sprites");
        Assert.Equal(Text(Crc32.HashToUInt32(third)), _t.Preferences.GetString(VersionKey(AB.SPRITES)));
        Assert.Equal("third", AssetBundleManager.GetAsset<TextAsset>(AB.SPRITES, "edition")!.Text);
        Assert.NotNull(AssetBundleManager.GetAsset(AB.SPRITES, "im_key"));
    }

    [Fact]
    public void Sizes_add_up_and_an_error_status_resets_the_sum()
    {
        ulong? size = null;
        AssetBundleManager.GetDownloadFileSize([AB.SPRITES, AB.TEXT], (total, error) => { size = total; Assert.Null(error); });
        _t.RunUntil(() => size is not null, "the sizes");
        Assert.Equal((ulong)(BundleTestWorld.Packed(AB.SPRITES).Length + BundleTestWorld.Packed(AB.TEXT).Length), size);
        Assert.All(_t.Server.Requests, r => { Assert.Equal("HEAD", r.Method); AssertStamped(r.PathAndQuery); Assert.NotNull(r.Authorization); });

        size = null;
        AssetBundleManager.GetDownloadFileSize([AB.SPRITES, "ab_missing", AB.TEXT], (total, _) => size = total);
        _t.RunUntil(() => size is not null, "the sizes with a missing bundle");
        // The sum goes from the sprites' length to 0 at the 404, then the text bundle is added, so
        // its length alone remains.
        Assert.Equal((ulong)BundleTestWorld.Packed(AB.TEXT).Length, size);
        Assert.Contains(_t.Log.Lines, l => l.Level == "error" && l.Text.Contains("404"));

        // No answer at all leaves the sum as it was.
        AssetBundleManager.AssetBundleDirectoryURL = "http://127.0.0.1:1/keyhole/";
        size = null;
        AssetBundleManager.GetDownloadFileSize([AB.SPRITES], (total, _) => size = total);
        _t.RunUntil(() => size is not null, "the size from nowhere");
        Assert.Equal(0UL, size);
    }

    [Fact]
    public void Load_takes_bundles_through_the_cache_without_a_time_stamp_and_reports_failures()
    {
        // The base address loses its trailing slash here, and the requests must still reach
        // /keyhole/ followed by the bundle name.
        AssetBundleManager.AssetBundleDirectoryURL = _t.BaseUrl.TrimEnd('/'); // joined as a path
        Keyhole.Engine.Bundles.ContentBundle[]? loaded = null;
        AssetBundleManager.LoadAssetBundle([AB.ITEM_OBJECTS, AB.ITEM_EVENTS], (bundles, error) => { loaded = bundles; Assert.Null(error); });
        _t.RunUntil(() => loaded is not null, "the load");

        Assert.Equal([AB.ITEM_OBJECTS, AB.ITEM_EVENTS], loaded!.Select(b => b.Name));
        Assert.Contains("[ab_item_objects] load success.", _t.Log.Texts);
        Assert.Contains(_t.Server.Requests, r => r.PathAndQuery == "/keyhole/ab_item_objects");
        // A null default separates a missing entry from a stored empty text.
        Assert.Null(_t.Preferences.GetString(VersionKey(AB.ITEM_OBJECTS), defaultValue: null!)); // only downloads record versions

        string? failure = null;
        // The missing bundle comes first, so if the routine carried on after a failure, the text
        // bundle would be loaded by the time of the last check.
        AssetBundleManager.LoadAssetBundle(["ab_missing", AB.TEXT], (bundles, error) => { failure = error; Assert.Null(bundles); });
        _t.RunUntil(() => failure is not null, "the failing load");
        Assert.Contains("404", failure);
        Assert.Contains("ab_missing.manifest has not found.", _t.Log.Texts);
        Assert.Null(AssetBundleManager.GetAssetBundle(AB.TEXT)); // the routine ended at the failure
    }

    [Fact]
    public void A_request_that_fails_at_once_ends_the_download_with_its_error()
    {
        // The host part is malformed, so the request fails before anything is sent. The single
        // report stays at index 0 and is not completed, which shows that the second bundle was not
        // tried.
        AssetBundleManager.AssetBundleDirectoryURL = "http://[broken/";
        AssetBundleManager.DownloadAssetBundle([AB.SPRITES, AB.TEXT], false, Progress);
        _t.RunAWhile();
        var only = Assert.Single(_progress);
        Assert.Equal((0UL, 0UL, 0, false), (only.Downloaded, only.Total, only.Index, only.Completed));
        Assert.False(string.IsNullOrEmpty(only.Error));
        Assert.Empty(_t.Server.Requests);
        Assert.Contains("ab_sprites.manifest has not found.", _t.Log.Texts);
    }

    /// <summary>
    /// 4294967295 is the largest uint, so 4294967296 is one too many and is refused, as is a minus
    /// sign. The label is case-sensitive, may stand on a later line, and its number may be followed
    /// by a carriage return or by the end of the text. A refused manifest yields 0.
    /// </summary>
    [Theory]
    [InlineData("CRC: 4294967295\n", true, 4294967295u)]
    [InlineData("ManifestFileVersion: 0\nCRC: 3000000000\r\nHashes:\n", true, 3000000000u)]
    [InlineData("CRC: 12", true, 12u)]
    [InlineData("CRC: 4294967296\n", false, 0u)]
    [InlineData("CRC: -1\n", false, 0u)]
    [InlineData("crc: 12\n", false, 0u)]
    public void The_manifest_crc_is_the_unsigned_number_after_the_first_crc_label(string manifest, bool readable, uint crc)
    {
        Assert.Equal(readable, AssetBundleManager.TryReadCrc(manifest, out var value));
        Assert.Equal(crc, value);
    }

    /// <summary>
    /// An address that already has a query gets the stamp as a further parameter; a second question
    /// mark would not start a new one.
    /// </summary>
    [Theory]
    [InlineData("http://h/keyhole/ab_text", "?")]
    [InlineData("http://h/keyhole/ab_text?v=2", "&")]
    public void Time_stamps_join_the_address_with_the_right_mark(string url, string mark)
    {
        var stamped = AssetBundleManager.SetTimestamp(url);
        Assert.StartsWith(url + mark + "t=", stamped);
        AssertStamped(stamped);
    }

    /// <summary>
    /// The second case tells the encodings apart: in Latin-1 the letters ä and ö take one byte
    /// each, so "user:pässwörd" is 13 bytes and its Base64 text ends in two padding signs. In UTF-8
    /// it would be 15 bytes, with no padding and a different text.
    /// </summary>
    [Theory]
    [InlineData("Aladdin", "open sesame", "Basic QWxhZGRpbjpvcGVuIHNlc2FtZQ==")]
    [InlineData("user", "pässwörd", "Basic dXNlcjpw5HNzd/ZyZA==")]
    public void Authorization_is_basic_authentication_over_latin1_bytes(string user, string password, string expected) =>
        Assert.Equal(expected, AssetBundleManager.authenticate(user, password));
}
