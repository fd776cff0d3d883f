using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Keyhole.Engine.Storage;

/// <summary>
/// Key-value save files in one folder. Each file is a human-readable JSON object whose properties
/// are the keys; values are plain records (public fields, in declaration order), lists of them or
/// strings. Every save is a read-modify-write of the whole file, replaced atomically.
/// </summary>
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

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = false };
    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private bool _staleTemporariesRemoved;

    public SaveStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>Full path of the folder that holds the files.</summary>
    public string Folder { get; }

    /// <summary>Full path of a file of this store.</summary>
    public string PathOf(string file)
    {
        ValidateFileName(file);
        return Path.Combine(Folder, file);
    }

    /// <summary>The value under key in file. Missing file or key, or an unreadable value, is an error.</summary>
    public T Load<T>(string key, string file)
    {
        ArgumentNullException.ThrowIfNull(key);
        var path = PathOf(file);
        var bytes = AtomicFile.TryRead(path) ?? throw new SaveFileMissingException(path);
        using var document = Parse(path, bytes);
        if (!document.RootElement.TryGetProperty(key, out var element))
            throw new SaveKeyMissingException(path, key);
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

    /// <summary>Stores value under key in file, replacing what was there; creates the file when missing.</summary>
    public void Save<T>(string key, T value, string file)
    {
        ArgumentNullException.ThrowIfNull(key);
        var path = PathOf(file);
        if (!_staleTemporariesRemoved)
        {
            AtomicFile.RemoveStaleTemporaries(Folder);
            _staleTemporariesRemoved = true;
        }

        var existing = AtomicFile.TryRead(path);
        using var document = existing is null ? null : Parse(path, existing);

        var buffer = new ArrayBufferWriter<byte>(existing is null ? 256 : existing.Length + 256);
        using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
        {
            writer.WriteStartObject();
            var replaced = false;
            if (document is not null)
            {
                foreach (var property in document.RootElement.EnumerateObject())
                {
                    if (property.NameEquals(key))
                    {
                        // Keeps the key at its place in the file, so diffs of a save stay small.
                        writer.WritePropertyName(key);
                        JsonSerializer.Serialize(writer, value, JsonOptions);
                        replaced = true;
                    }
                    else
                    {
                        property.WriteTo(writer);
                    }
                }
            }
            if (!replaced)
            {
                writer.WritePropertyName(key);
                JsonSerializer.Serialize(writer, value, JsonOptions);
            }
            writer.WriteEndObject();
        }
        AtomicFile.Write(path, buffer.WrittenSpan);
    }

    /// <summary>Whether file holds key; false when the file is missing.</summary>
    public bool KeyExists(string key, string file)
    {
        ArgumentNullException.ThrowIfNull(key);
        var path = PathOf(file);
        var bytes = AtomicFile.TryRead(path);
        if (bytes is null)
            return false;
        using var document = Parse(path, bytes);
        return document.RootElement.TryGetProperty(key, out _);
    }

    public bool FileExists(string file) => File.Exists(PathOf(file));

    /// <summary>Removes file with all its keys; nothing happens when it does not exist.</summary>
    public void DeleteFile(string file) => File.Delete(PathOf(file));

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
}
