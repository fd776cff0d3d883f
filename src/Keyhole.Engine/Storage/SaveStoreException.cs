namespace Keyhole.Engine.Storage;

/// <summary>Base of every error the save store raises; the message always names the file.</summary>
public class SaveStoreException : Exception
{
    public SaveStoreException(string path, string message, Exception? inner = null)
        : base(message, inner)
    {
        FilePath = path;
    }

    /// <summary>Full path of the file the error is about.</summary>
    public string FilePath { get; }
}

/// <summary>
/// The file exists but is not a JSON object. It is left untouched so the player's data can be
/// recovered by hand; neither a load nor a save will replace it.
/// </summary>
public sealed class SaveFileCorruptException : SaveStoreException
{
    public SaveFileCorruptException(string path, string detail, Exception? inner = null)
        : base(path, $"Save file \"{path}\" is corrupt and was left untouched: {detail}", inner)
    {
        Detail = detail;
    }

    /// <summary>What is wrong with the file, without its path.</summary>
    public string Detail { get; }
}

/// <summary>A load asked for a file that does not exist.</summary>
public sealed class SaveFileMissingException : SaveStoreException
{
    public SaveFileMissingException(string path)
        : base(path, $"Save file \"{path}\" does not exist.") { }
}

/// <summary>A load asked for a key the file does not hold.</summary>
public sealed class SaveKeyMissingException : SaveStoreException
{
    public SaveKeyMissingException(string path, string key)
        : base(path, $"Save file \"{path}\" holds no key \"{key}\".")
    {
        Key = key;
    }

    public string Key { get; }
}

/// <summary>The key exists but its value cannot be read as the requested type.</summary>
public sealed class SaveValueTypeException : SaveStoreException
{
    public SaveValueTypeException(string path, string key, Type type, Exception inner)
        : base(path, $"Save file \"{path}\": the value under key \"{key}\" cannot be read as {type.Name}: {inner.Message}", inner)
    {
        Key = key;
    }

    public string Key { get; }
}
