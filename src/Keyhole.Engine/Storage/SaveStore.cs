using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Keyhole.Engine.Storage;

/// <summary>
/// Key-value save files in one folder. Each file is a human-readable JSON object whose properties
/// are the keys; values are plain records (public fields, in declaration order), lists of them or
/// strings. Every save is a read-modify-write of the whole file, replaced atomically, and the version
/// it replaces is kept beside it as the file's previous version (see <see cref="PreviousPathOf"/>).
/// </summary>
/// <remarks>
/// The store is the only writer of its files, so it keeps each file's parsed form and serves loads
/// from it; every call still looks at the file's size and times, so a file replaced, deleted or moved
/// away by someone else is read afresh (a change that keeps the size and lands within the file
/// system's time resolution of the store's own write is not seen). Loads return fresh objects, so
/// callers never share a record with the store.
/// </remarks>
public sealed class SaveStore
{
    /// <summary>The encoding of every value: public fields included, names as declared, indented.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        // Japanese ids and texts stay readable in the file instead of turning into \uXXXX escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Added to a file's name for its previous version; it does not end like a save file.</summary>
    public const string PreviousSuffix = ".previous";

    /// <summary>Added to a file's name (with the UTC time) when an unreadable file is moved aside.</summary>
    public const string SetAsideSuffix = ".corrupt-";

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = false };
    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly FileSteps _steps;
    private readonly Dictionary<string, ParsedFile> _parsed = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private bool _staleTemporariesRemoved;

    // Writes handed to the writer while a thread defers its writes (see DeferWrites): in the order of
    // their saves, with the number still to be written per file. A file with writes under way is
    // served from its parsed form alone; its stamp on the disk is taken once the last one is written.
    private readonly Queue<(string Path, byte[] Bytes)> _queued = new();
    private readonly Dictionary<string, int> _unwritten = new(StringComparer.Ordinal);
    private Task _writer = Task.CompletedTask;
    private bool _writing;
    private Exception? _writeFailure;
    private int _deferringThread;

    /// <param name="folder">The folder of the files.</param>
    /// <param name="steps">The file-system steps of the platform; the managed ones when not given.</param>
    public SaveStore(string folder, FileSteps? steps = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        _steps = steps ?? FileSteps.Managed;
    }

    /// <summary>Full path of the folder that holds the files.</summary>
    public string Folder { get; }

    /// <summary>Full path of a file of this store.</summary>
    public string PathOf(string file)
    {
        ValidateFileName(file);
        return Path.Combine(Folder, file);
    }

    /// <summary>Full path of the previous version of a file: the version its last save replaced.</summary>
    public string PreviousPathOf(string file) => PathOf(file) + PreviousSuffix;

    /// <summary>The value under key in file. Missing file or key, or an unreadable value, is an error.</summary>
    public T Load<T>(string key, string file)
    {
        ArgumentNullException.ThrowIfNull(key);
        var path = PathOf(file);
        JsonElement element;
        lock (_lock)
        {
            var parsed = Current(path) ?? throw new SaveFileMissingException(path);
            if (!parsed.TryGet(key, out element))
                throw new SaveKeyMissingException(path, key);
        }
        try
        {
            return element.Deserialize<T>(JsonOptions)!;
        }
        catch (JsonException e)
        {
            throw new SaveValueTypeException(path, key, typeof(T), e);
        }
        catch (NotSupportedException e)
        {
            throw new SaveValueTypeException(path, key, typeof(T), e);
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Prepared = new();

    /// <summary>
    /// Sets up the encoding of these record types ahead of their first load or save, which otherwise
    /// pays for it (the serializer inspects a type and generates its accessors the first time it
    /// meets it, in the middle of a frame). Each type is encoded and decoded once, in memory; no file
    /// is touched. Runs on any thread, once per type per process; a type without a parameterless
    /// constructor is encoded from null.
    /// </summary>
    public static void PrepareRecordTypes(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            if (!Prepared.TryAdd(type, true)) continue;
            object? sample = type == typeof(string) ? "" : type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(type) : null;
            var element = JsonSerializer.SerializeToElement(sample, type, JsonOptions);
            _ = element.Deserialize(type, JsonOptions);
            // The file's own encoding and reading, as a save and the next load run them.
            var bytes = ParsedFile.Single("record", element).Encode().ToArray();
            using var document = JsonDocument.Parse(bytes, ReadOptions);
            _ = JsonElement.DeepEquals(document.RootElement.GetProperty("record"), element);
        }
    }

    /// <summary>Stores value under key in file, replacing what was there; creates the file when missing.</summary>
    public void Save<T>(string key, T value, string file)
    {
        ArgumentNullException.ThrowIfNull(key);
        var path = PathOf(file);
        var element = JsonSerializer.SerializeToElement(value, JsonOptions);
        lock (_lock)
        {
            if (!_staleTemporariesRemoved)
            {
                AtomicFile.RemoveStaleTemporaries(Folder);
                _staleTemporariesRemoved = true;
            }

            var existing = Current(path);
            // Saving what the file already holds changes nothing; writing it again would only make
            // the previous version a copy of the current one.
            if (existing != null && existing.TryGet(key, out var held) && JsonElement.DeepEquals(held, element))
                return;
            var updated = existing?.With(key, element) ?? ParsedFile.Single(key, element);
            if (_deferringThread == Environment.CurrentManagedThreadId)
            {
                _parsed[path] = updated;
                _unwritten[path] = _unwritten.GetValueOrDefault(path) + 1;
                _queued.Enqueue((path, updated.Encode().ToArray()));
                if (!_writing)
                {
                    _writing = true;
                    _writer = Task.Run(WriteQueued);
                }
                return;
            }
            AtomicFile.Write(_steps, path, updated.Encode(), previousPath: path + PreviousSuffix);
            var stamp = _steps.Stamp(path);
            if (stamp is { } s)
                _parsed[path] = updated with { Stamp = s };
            else
                _parsed.Remove(path);
        }
    }

    /// <summary>
    /// Until the returned scope ends, saves made on this thread update the store at once (loads see
    /// them) and are written to the disk by a worker, one after another in the order they were made,
    /// each as atomically as a plain save; the end of the scope waits until every one is on the disk.
    /// A frame uses it so that its saves are written while the rest of the frame runs, and are all
    /// on the disk before the frame is shown. Saves from other threads are written at once as usual.
    /// </summary>
    /// <remarks>
    /// One thread at a time defers: while one does, the scope of another defers nothing, and that
    /// thread's saves are written at once. A nested scope leaves the waiting to the outer one.
    /// </remarks>
    public DeferredWrites DeferWrites()
    {
        lock (_lock)
        {
            if (_deferringThread != 0) return default;
            _deferringThread = Environment.CurrentManagedThreadId;
        }
        return new DeferredWrites(this);
    }

    /// <summary>The scope of <see cref="DeferWrites"/>.</summary>
    public readonly struct DeferredWrites : IDisposable
    {
        private readonly SaveStore? _store;
        internal DeferredWrites(SaveStore store) => _store = store;

        /// <summary>Waits for the writes; rethrows the first that failed (the others were still made).</summary>
        public void Dispose()
        {
            if (_store is null) return;
            lock (_store._lock) _store._deferringThread = 0;
            _store.WaitForWrites();
        }
    }

    /// <summary>
    /// Waits until every deferred write is on the disk; rethrows the first that failed since the last
    /// wait. Writes the worker has not yet begun may run on the waiting thread, which would only wait otherwise.
    /// </summary>
    public void WaitForWrites()
    {
        while (true)
        {
            Task writer;
            lock (_lock)
            {
                if (!_writing) break;
                writer = _writer;
            }
            writer.Wait();
        }
        Exception? failure;
        lock (_lock)
        {
            failure = _writeFailure;
            _writeFailure = null;
        }
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    private void WriteQueued()
    {
        while (true)
        {
            string path;
            byte[] bytes;
            lock (_lock)
            {
                if (!_queued.TryDequeue(out var next))
                {
                    _writing = false;
                    return;
                }
                (path, bytes) = next;
            }
            Exception? failure = null;
            try
            {
                AtomicFile.Write(_steps, path, bytes, previousPath: path + PreviousSuffix);
            }
            catch (Exception e)
            {
                // Kept for the waiting thread, which reports it; the writes after it still go ahead.
                failure = e;
            }
            lock (_lock)
            {
                var left = _unwritten[path] - 1;
                if (left > 0) _unwritten[path] = left;
                else _unwritten.Remove(path);
                if (failure != null)
                {
                    _writeFailure ??= failure;
                    // What the disk holds is what counts now: the next load reads it afresh.
                    _parsed.Remove(path);
                }
                else if (left == 0 && _parsed.TryGetValue(path, out var written))
                {
                    if (_steps.Stamp(path) is { } stamp) _parsed[path] = written with { Stamp = stamp };
                    else _parsed.Remove(path);
                }
            }
        }
    }

    /// <summary>Whether file holds key; false when the file is missing.</summary>
    public bool KeyExists(string key, string file)
    {
        ArgumentNullException.ThrowIfNull(key);
        var path = PathOf(file);
        lock (_lock)
            return Current(path)?.TryGet(key, out _) ?? false;
    }

    public bool FileExists(string file)
    {
        var path = PathOf(file);
        lock (_lock)
            if (_unwritten.ContainsKey(path)) return true;
        return _steps.Stamp(path) != null;
    }

    /// <summary>Removes file with all its keys and its previous version; nothing happens when it does not exist.</summary>
    public void DeleteFile(string file)
    {
        var path = PathOf(file);
        WaitForWrites();
        lock (_lock)
        {
            _parsed.Remove(path);
            // The previous version goes first: a crash in between leaves a file without one, never
            // an old version that could be taken for the deleted file's.
            var hadPrevious = _steps.Stamp(path + PreviousSuffix) != null;
            if (hadPrevious) _steps.Delete(path + PreviousSuffix);
            var hadFile = _steps.Stamp(path) != null;
            if (hadFile) _steps.Delete(path);
            if (hadPrevious || hadFile) _steps.SyncFolder(Folder);
        }
    }

    /// <summary>
    /// Checks a file and mends it when it cannot be read: not JSON, not an object, or a value that
    /// <paramref name="valueProblem"/> (given each key and value) finds wrong. An unreadable file
    /// whose previous version reads well is replaced by that version; the unreadable one is kept
    /// beside it under a new name, so nothing is ever deleted. When the previous version cannot be
    /// read either (or there is none), both are moved aside and the file starts afresh.
    /// </summary>
    public SaveFileRecovery Recover(string file, Func<string, JsonElement, string?>? valueProblem = null)
    {
        var path = PathOf(file);
        var previous = path + PreviousSuffix;
        WaitForWrites();
        lock (_lock)
        {
            var problem = ProblemOf(path, valueProblem, out var exists, parsedForm: true);
            if (!exists || problem is null)
                return new SaveFileRecovery(file, SaveFileRecoveryKind.Sound, null, null, []);

            var previousProblem = ProblemOf(previous, valueProblem, out var previousExists, parsedForm: false);
            if (!previousExists)
                previousProblem = "there is no previous version";
            _parsed.Remove(path);
            var time = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
            if (previousProblem is null)
            {
                var kept = FreeName(path + SetAsideSuffix + time);
                AtomicFile.PlaceCopy(_steps, path, kept);
                AtomicFile.PlaceCopy(_steps, previous, path);
                return new SaveFileRecovery(file, SaveFileRecoveryKind.Restored, problem, null, [kept]);
            }

            var moved = new List<string>();
            var aside = FreeName(path + SetAsideSuffix + time);
            _steps.Rename(path, aside);
            moved.Add(aside);
            if (previousExists)
            {
                var previousAside = FreeName(previous + SetAsideSuffix + time);
                _steps.Rename(previous, previousAside);
                moved.Add(previousAside);
            }
            _steps.SyncFolder(Folder);
            return new SaveFileRecovery(file, SaveFileRecoveryKind.SetAside, problem, previousProblem, moved);
        }
    }

    private string FreeName(string candidate)
    {
        var name = candidate;
        for (var n = 2; _steps.Stamp(name) != null; n++)
            name = candidate + "-" + n;
        return name;
    }

    // Why a file cannot be used, or null. The file itself is read through the parsed form (so the
    // check costs no second read); its previous version is parsed on its own and not kept.
    private string? ProblemOf(string path, Func<string, JsonElement, string?>? valueProblem, out bool exists, bool parsedForm)
    {
        ParsedFile? parsed;
        try
        {
            if (parsedForm)
            {
                parsed = Current(path);
            }
            else
            {
                var bytes = _steps.TryRead(path);
                using var document = bytes is null ? null : Parse(path, bytes);
                parsed = document is null ? null : ParsedFile.From(document.RootElement, default);
            }
        }
        catch (SaveFileCorruptException e)
        {
            exists = true;
            return e.Detail;
        }
        exists = parsed != null;
        if (parsed is null || valueProblem is null)
            return null;
        foreach (var (key, value) in parsed.Entries)
            if (valueProblem(key, value) is { } problem)
                return $"the value under \"{key}\" {problem}";
        return null;
    }

    // The parsed form of the file as it is on the disk now, read again only when the file changed;
    // null when there is no file. A corrupt file stays corrupt until it changes.
    private ParsedFile? Current(string path)
    {
        if (_unwritten.ContainsKey(path) && _parsed.TryGetValue(path, out var unwritten))
            return unwritten;
        var stamp = _steps.Stamp(path);
        if (stamp is null)
        {
            _parsed.Remove(path);
            return null;
        }
        if (_parsed.TryGetValue(path, out var known) && known.Stamp == stamp.Value)
            return known.Corrupt is { } error ? throw error : known;

        var bytes = _steps.TryRead(path);
        if (bytes is null)
        {
            _parsed.Remove(path);
            return null;
        }
        ParsedFile parsed;
        try
        {
            using var document = Parse(path, bytes);
            parsed = ParsedFile.From(document.RootElement, stamp.Value);
        }
        catch (SaveFileCorruptException e)
        {
            _parsed[path] = new ParsedFile([], stamp.Value, e);
            throw;
        }
        _parsed[path] = parsed;
        return parsed;
    }

    private static JsonDocument Parse(string path, byte[] bytes)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, ReadOptions);
        }
        catch (JsonException e)
        {
            throw new SaveFileCorruptException(path, e.Message, e);
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            var kind = document.RootElement.ValueKind;
            document.Dispose();
            throw new SaveFileCorruptException(path, $"expected a JSON object at the top, found {kind}");
        }
        return document;
    }

    // File names come from constants, but a name with a folder part would let a caller write
    // outside the data folder, so only bare names are accepted.
    internal static void ValidateFileName(string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        if (file is "." or ".." || file.IndexOfAny(['/', '\\', '\0']) >= 0 || Path.IsPathRooted(file))
            throw new ArgumentException($"\"{file}\" is not a bare file name.", nameof(file));
    }

    /// <summary>The keys of one file in their order, with values that own their memory.</summary>
    private sealed record ParsedFile(KeyValuePair<string, JsonElement>[] Entries, FileStamp Stamp, SaveFileCorruptException? Corrupt = null)
    {
        public static ParsedFile Single(string key, JsonElement value) => new([new(key, value)], default);

        public static ParsedFile From(JsonElement root, FileStamp stamp)
        {
            var entries = new List<KeyValuePair<string, JsonElement>>();
            foreach (var property in root.EnumerateObject())
            {
                // A key written twice by hand keeps its first place and its last value, as a lookup finds it.
                var at = entries.FindIndex(e => e.Key == property.Name);
                var value = property.Value.Clone();
                if (at >= 0) entries[at] = new(property.Name, value);
                else entries.Add(new(property.Name, value));
            }
            return new ParsedFile([.. entries], stamp);
        }

        public bool TryGet(string key, out JsonElement value)
        {
            foreach (var entry in Entries)
            {
                if (entry.Key == key)
                {
                    value = entry.Value;
                    return true;
                }
            }
            value = default;
            return false;
        }

        // Keeps the key at its place in the file, so diffs of a save stay small.
        public ParsedFile With(string key, JsonElement value)
        {
            var at = Array.FindIndex(Entries, e => e.Key == key);
            var entries = at >= 0 ? (KeyValuePair<string, JsonElement>[])Entries.Clone() : [.. Entries, default];
            entries[at >= 0 ? at : entries.Length - 1] = new(key, value);
            return this with { Entries = entries };
        }

        public ReadOnlySpan<byte> Encode()
        {
            var buffer = new ArrayBufferWriter<byte>(256 + Entries.Length * 64);
            using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in Entries)
                {
                    writer.WritePropertyName(key);
                    value.WriteTo(writer);
                }
                writer.WriteEndObject();
            }
            return buffer.WrittenSpan;
        }
    }
}

public enum SaveFileRecoveryKind
{
    /// <summary>The file reads well, or there is none.</summary>
    Sound,
    /// <summary>The file could not be read and its previous version took its place.</summary>
    Restored,
    /// <summary>Neither the file nor its previous version could be read; both were moved aside.</summary>
    SetAside,
}

/// <summary>What <see cref="SaveStore.Recover"/> found and did; <see cref="KeptPaths"/> are the new names of the unreadable versions.</summary>
public sealed record SaveFileRecovery(string File, SaveFileRecoveryKind Kind, string? Problem, string? PreviousProblem, IReadOnlyList<string> KeptPaths);
