namespace Keyhole.Engine.Storage;

/// <summary>
/// The file-system steps that durable replacement is made of, one overridable method each. This
/// base does what managed code can: it has no hard links (callers copy instead) and cannot sync a
/// folder. The host binds a platform's own steps once at start-up (<see cref="Platform.PlatformServices"/>);
/// tests override the steps to watch their order while they still happen for real.
/// </summary>
public class FileSteps
{
    /// <summary>The managed steps, used where no host bound others.</summary>
    public static readonly FileSteps Managed = new();

    public virtual FileStream CreateNew(string path) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.None);

    /// <summary>Flushes the file's data to the disk.</summary>
    public virtual void Sync(FileStream stream) => stream.Flush(flushToDisk: true);

    /// <summary>Gives the file at <paramref name="existing"/> the second name <paramref name="link"/>; false
    /// where that cannot be done (the caller then writes a synced copy).</summary>
    public virtual bool TryHardLink(string existing, string link) => false;

    public virtual void Rename(string from, string to) => File.Move(from, to, overwrite: true);

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>
    /// Makes the folder's entries (names created, renamed or removed) durable, where the system
    /// allows it; managed code cannot, so here a rename is as durable as the system makes it anyway.
    /// </summary>
    public virtual void SyncFolder(string folder)
    {
    }

    /// <summary>The file's bytes, or null when it does not exist.</summary>
    public virtual byte[]? TryRead(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>What tells one version of a file from another without opening it; null when there is no file.</summary>
    public virtual FileStamp? Stamp(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
            return null;
        return new FileStamp(info.Length, info.LastWriteTimeUtc.Ticks, info.CreationTimeUtc.Ticks);
    }
}

/// <summary>Size, modification time and creation time of one version of a file.</summary>
public readonly record struct FileStamp(long Length, long WriteTicks, long CreationTicks);
