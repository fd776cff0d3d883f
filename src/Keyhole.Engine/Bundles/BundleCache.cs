using System.IO.Compression;
using System.IO.Hashing;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Storage;

namespace Keyhole.Engine.Bundles;

/// <summary>
/// Downloaded bundles kept on disk, one file per (bundle name, version): &lt;folder&gt;/&lt;name&gt;/&lt;version&gt;.
/// A request for a version that is cached is answered from the disk without going to the network.
/// Downloaded data is only kept and handed out when it matches the CRC its manifest gave (see
/// <see cref="ExpectCrc"/>), when there was one. Reading, checking and writing a bundle happen off the game thread;
/// a request's <see cref="BundleCacheRequest.IsDone"/> only looks at how far that work has come.
/// </summary>
public sealed class BundleCache
{
    private readonly Dictionary<string, uint> _manifestCrcs = new(StringComparer.Ordinal);
    private readonly TaskScheduler _background;

    /// <param name="background">Where the reading, checking and writing run; the thread pool unless given.</param>
    public BundleCache(string folder, TaskScheduler? background = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        _background = background ?? TaskScheduler.Default;
    }

    public string Folder { get; }

    /// <summary>Where refused downloads and copies that could not be kept are reported, on the game thread.</summary>
    public Action<string>? Log { get; set; } = message => World.Current?.Log.Error(message);

    /// <summary>The cache works on plain files and needs no start-up, so it is ready at once.</summary>
    public bool IsReady => true;

    /// <summary>Whether a bundle name can be used as a folder name of the cache (and never leaves it).</summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name is not "." and not ".." && name.IndexOfAny(['/', '\\', '\0', ':']) < 0;

    public string PathOf(string name, Hash128 version)
    {
        if (!IsPlainName(name)) throw new ArgumentException($"\"{name}\" is not a plain bundle name", nameof(name));
        return Path.Combine(Folder, name, version.ToString());
    }

    public bool IsCached(string name, Hash128 version) => IsPlainName(name) && File.Exists(PathOf(name, version));

    /// <summary>Deletes every cached version of the bundle; true when there was one.</summary>
    public bool ClearCachedVersions(string name)
    {
        if (!IsPlainName(name)) return false;
        var folder = Path.Combine(Folder, name);
        if (!Directory.Exists(folder)) return false;
        Directory.Delete(folder, recursive: true);
        return true;
    }

    /// <summary>
    /// Records the CRC that the server's manifest gives for a bundle: the data of the next download
    /// of that bundle must match it. <see cref="ForgetCrc"/> drops it when the manifest could not be read.
    /// </summary>
    public void ExpectCrc(string name, uint crc)
    {
        lock (_manifestCrcs) _manifestCrcs[name] = crc;
    }

    public void ForgetCrc(string name)
    {
        lock (_manifestCrcs) _manifestCrcs.Remove(name);
    }

    /// <summary>
    /// Fetches a bundle through the cache. With <paramref name="crc"/> 0 the data must match the CRC
    /// recorded from its manifest (<see cref="ExpectCrc"/>), if any; another value is checked instead.
    /// Data that does not match is refused: it is neither kept nor handed out, and it is logged.
    /// </summary>
    public BundleCacheRequest Request(IHttpClient http, string url, string name, Hash128 version, uint crc,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(name);
        if (!IsPlainName(name)) return BundleCacheRequest.Failed(this, name, $"\"{name}\" is not a plain bundle name");

        uint? expected = crc == 0 ? null : crc;
        if (crc == 0)
            lock (_manifestCrcs) expected = _manifestCrcs.TryGetValue(name, out var known) ? known : null;
        var send = new HttpRequest(HttpRequest.MethodGet, url) { Headers = headers ?? [] };
        return new BundleCacheRequest(this, name, PathOf(name, version), expected, http, send);
    }

    internal Task<T> Run<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, _background);

    internal Task<T> After<T>(Task first, Func<T> work) =>
        first.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.DenyChildAttach, _background);
}

/// <summary>A bundle on its way from the network or the disk.</summary>
public sealed class BundleCacheRequest
{
    private readonly BundleCache _cache;
    private readonly string? _path;
    private readonly uint? _crc;
    private readonly IHttpClient? _http;
    private readonly HttpRequest? _send;
    private HttpOperation? _operation;
    private Task<Outcome>? _work;
    private Outcome? _outcome;
    private ContentBundle? _taken;

    /// <summary>What the background work found: a checked bundle, or why there is none.</summary>
    private sealed record Outcome(Opened? Bundle, ulong Length, string? Error, bool FromCache, bool FetchAgain, string? Report);

    private sealed record Opened(string Name, IReadOnlyList<BundleAssetEntry> Assets, ZipArchive Archive, string Source);

    internal BundleCacheRequest(BundleCache cache, string name, string path, uint? crc, IHttpClient http, HttpRequest send)
    {
        _cache = cache;
        Name = name;
        _path = path;
        _crc = crc;
        _http = http;
        _send = send;
        // Only a file that is there is worth a look; the look itself happens off the game thread.
        if (File.Exists(path)) _work = cache.Run(ReadCachedCopy);
        else Send();
    }

    private BundleCacheRequest(BundleCache cache, string name, string error)
    {
        _cache = cache;
        Name = name;
        _outcome = new Outcome(null, 0, error, false, false, null);
    }

    internal static BundleCacheRequest Failed(BundleCache cache, string name, string error) => new(cache, name, error);

    public string Name { get; }

    /// <summary>True when the bundle came from the disk and no request was sent.</summary>
    public bool FromCache => IsDone && _outcome!.FromCache;

    /// <summary>Why the bundle could not be had; null while running and on success.</summary>
    public string? Error => IsDone ? _outcome!.Error : null;

    public bool IsDone
    {
        get
        {
            if (_outcome is not null) return true;
            if (_work is not { IsCompleted: true } work) return false;
            var outcome = work.IsCompletedSuccessfully
                ? work.Result
                : new Outcome(null, 0, $"{Name}: the bundle could not be read: {work.Exception?.GetBaseException().Message}", false, false, null);
            _work = null;
            if (outcome.Report is not null) _cache.Log?.Invoke(outcome.Report);
            if (outcome.FetchAgain)
            {
                Send();
                return _outcome is not null;
            }
            _outcome = outcome;
            return true;
        }
    }

    public ulong DownloadedBytes => _outcome is { Bundle: not null } done
        ? done.Length
        : (ulong)Math.Max(0, _operation?.DownloadedBytes ?? 0);

    /// <summary>A response header of the server's answer; null for a cached bundle or before the headers came.</summary>
    public string? GetResponseHeader(string name) => _operation?.GetResponseHeader(name);

    /// <summary>Adds the fetched bundle to <paramref name="set"/>; null when it failed or is not done.
    /// Taking it again gives the same bundle.</summary>
    public ContentBundle? TakeBundle(BundleSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        if (!IsDone || _outcome!.Bundle is not { } opened) return null;
        return _taken ??= set.Add(opened.Name, opened.Assets, opened.Archive, opened.Source);
    }

    private void Send()
    {
        var operation = _http!.Send(_send!);
        _operation = operation;
        // A request that failed at once (a malformed address) is reported at once.
        if (operation.IsDone && operation.Result != HttpResultKind.Success)
            _outcome = new Outcome(null, 0, Failure(operation), false, false, null);
        else
            _work = _cache.After(operation.Completion, CheckDownload);
    }

    private static string Failure(HttpOperation op) => string.IsNullOrEmpty(op.Error) ? "request failed" : op.Error;

    // ---- background work ----

    private Outcome ReadCachedCopy()
    {
        var bytes = AtomicFile.TryRead(_path!);
        if (bytes is not null)
        {
            var (opened, problem) = Open(bytes, _path!);
            if (opened is not null) return new Outcome(opened, (ulong)bytes.Length, null, true, false, null);
            // A damaged copy is no copy: fetch it again.
            File.Delete(_path!);
            return new Outcome(null, 0, null, false, true, $"{Name}: the cached copy is damaged and is fetched again ({problem})");
        }
        return new Outcome(null, 0, null, false, true, null);
    }

    private Outcome CheckDownload()
    {
        var op = _operation!;
        if (op.Result != HttpResultKind.Success) return new Outcome(null, 0, Failure(op), false, false, null);
        var source = op.Request.Url;
        var bytes = op.Bytes;
        if (_crc is { } expected && Crc32.HashToUInt32(bytes) is var actual && actual != expected)
        {
            var refusal = $"{source}: CRC {actual} does not match the expected {expected}; the download of {Name} is refused";
            return new Outcome(null, 0, refusal, false, false, refusal);
        }

        var (opened, problem) = Open(bytes, _path!);
        if (opened is null) return new Outcome(null, 0, problem, false, false, problem);
        string? report = null;
        try { AtomicFile.Write(_path!, bytes); }
        // A full or read-only disk costs the copy, not the bundle.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report = $"{Name}: the download could not be kept in the cache ({e.Message})";
        }
        return new Outcome(opened, (ulong)bytes.Length, null, false, false, report);
    }

    /// <summary>The bundle in the bytes, or why they are not one.</summary>
    private static (Opened? Bundle, string? Problem) Open(byte[] bytes, string source)
    {
        try
        {
            var (name, assets, archive) = BundleFile.Open(bytes, source);
            return (new Opened(name, assets, archive, source), null);
        }
        catch (BundleFormatException e)
        {
            return (null, e.Message);
        }
    }
}
