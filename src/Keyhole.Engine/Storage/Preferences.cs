using System.Text.Json;

namespace Keyhole.Engine.Storage;

/// <summary>
/// The platform's string preferences, kept in one JSON file of string entries. Every change is
/// written through at once with the same atomic replacement as the save files, so a kill loses
/// nothing that was set before it.
/// </summary>
public sealed class Preferences
{
    private Dictionary<string, string>? _entries;
    private readonly FileSteps _steps;

    public Preferences(string path, FileSteps? steps = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        _steps = steps ?? FileSteps.Managed;
    }

    public string FilePath { get; }

    /// <summary>The entry under key, or defaultValue when there is none.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return Entries.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (Entries.TryGetValue(key, out var old) && old == value && File.Exists(FilePath))
            return;
        Entries[key] = value;
        Save();
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Entries.Remove(key))
            Save();
    }

    /// <summary>Writes the entries to the file. Changes are already written as they happen; this
    /// also creates the file when it does not exist yet.</summary>
    public void Save()
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(Entries, SaveStore.JsonOptions);
        AtomicFile.Write(_steps, FilePath, bytes);
    }

    // Read on first use, so creating the services touches no file.
    private Dictionary<string, string> Entries => _entries ??= Read();

    private Dictionary<string, string> Read()
    {
        var bytes = AtomicFile.TryRead(FilePath);
        if (bytes is null)
            return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new SaveFileCorruptException(FilePath, "expected a JSON object at the top");
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                    throw new SaveFileCorruptException(FilePath, $"entry \"{property.Name}\" is not a string");
                entries[property.Name] = property.Value.GetString()!;
            }
            return entries;
        }
        catch (JsonException e)
        {
            throw new SaveFileCorruptException(FilePath, e.Message, e);
        }
    }
}
