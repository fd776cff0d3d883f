using System.IO.Hashing;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Storage;

namespace Keyhole.Engine.Bundles;

/// <summary>
/// Downloaded bundles kept on disk, one file per (bundle name, version): &lt;folder&gt;/&lt;name&gt;/&lt;version&gt;.
/// A request for a version that is cached is answered from the disk without going to the network.
/// </summary>
public sealed class BundleCache
{
    public BundleCache(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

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
    /// Fetches a bundle through the cache. <paramref name="crc"/> 0 takes the data as it comes;
    /// another value refuses data whose CRC-32 differs.
    /// </summary>
    public BundleCacheRequest Request(IHttpClient http, string url, string name, Hash128 version, uint crc,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(name);
        if (!IsPlainName(name)) return BundleCacheRequest.Failed(this, name, $"\"{name}\" is not a plain bundle name");

        var path = PathOf(name, version);
        var cached = AtomicFile.TryRead(path);
        if (cached is not null)
        {
            if (BundleCacheRequest.Check(cached, crc, path) is null) return BundleCacheRequest.FromDisk(this, name, cached, path);
            // A damaged or outdated copy is no copy: fetch it again.
            File.Delete(path);
        }
        var operation = http.Send(new HttpRequest(HttpRequest.MethodGet, url) { Headers = headers ?? [] });
        return new BundleCacheRequest(this, name, path, crc, operation);
    }
}

/// <summary>A bundle on its way from the network or the disk.</summary>
public sealed class BundleCacheRequest
{
    private readonly BundleCache _cache;
    private readonly string? _path;
    private readonly uint _crc;
    private readonly HttpOperation? _operation;
    private byte[]? _bytes;
    private bool _done;
    private ContentBundle? _taken;

    internal BundleCacheRequest(BundleCache cache, string name, string? path, uint crc, HttpOperation? operation)
    {
        _cache = cache;
        Name = name;
        _path = path;
        _crc = crc;
        _operation = operation;
    }

    internal static BundleCacheRequest Failed(BundleCache cache, string name, string error) =>
        new(cache, name, null, 0, null) { _done = true, Error = error };

    internal static BundleCacheRequest FromDisk(BundleCache cache, string name, byte[] bytes, string path) =>
        new(cache, name, path, 0, null) { _done = true, _bytes = bytes, FromCache = true };

    public string Name { get; }

    /// <summary>True when the bundle came from the disk and no request was sent.</summary>
    public bool FromCache { get; private init; }

    /// <summary>Why the bundle could not be had; null while running and on success.</summary>
    public string? Error { get; private set; }

    public bool IsDone
    {
        get
        {
            if (!_done && _operation is { IsDone: true }) Finish();
            return _done;
        }
    }

    public ulong DownloadedBytes => _bytes is not null ? (ulong)_bytes.Length : (ulong)Math.Max(0, _operation?.DownloadedBytes ?? 0);

    /// <summary>A header of the server's answer; null for a cached bundle or before the headers came.</summary>
    public string? GetResponseHeader(string name) => _operation?.GetResponseHeader(name);

    /// <summary>Adds the fetched bundle to <paramref name="set"/> (the shared set by default); null when it failed or is not done.
    /// Taking it again gives the same bundle.</summary>
    public ContentBundle? TakeBundle(BundleSet? set = null)
    {
        if (!IsDone || _bytes is null) return null;
        return _taken ??= (set ?? BundleSet.Shared).LoadFromBytes(_bytes, _path ?? Name);
    }

    private void Finish()
    {
        var op = _operation!;
        _done = true;
        if (op.Result != HttpResultKind.Success)
        {
            Error = string.IsNullOrEmpty(op.Error) ? "request failed" : op.Error;
            return;
        }
        Error = Check(op.Bytes, _crc, op.Request.Url);
        if (Error is not null) return;
        _bytes = op.Bytes;
        try { AtomicFile.Write(_path!, _bytes); }
        // A full or read-only disk costs the copy, not the bundle.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Null when the bytes are a readable bundle with the expected CRC, else the reason.</summary>
    internal static string? Check(byte[] bytes, uint crc, string source)
    {
        if (crc != 0)
        {
            var actual = Crc32.HashToUInt32(bytes);
            if (actual != crc) return $"{source}: CRC {actual} does not match the expected {crc}";
        }
        try
        {
            BundleFile.Open(bytes, source).Archive.Dispose();
            return null;
        }
        catch (BundleFormatException e)
        {
            return e.Message;
        }
    }
}
