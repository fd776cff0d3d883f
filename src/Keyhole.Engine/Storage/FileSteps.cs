using System.Runtime.InteropServices;

namespace Keyhole.Engine.Storage;

/// <summary>
/// The file-system steps that durable replacement is made of, one overridable method each, so that
/// a test can watch their order while they still happen for real.
/// </summary>
internal class FileSteps
{
    public static readonly FileSteps Real = new();

    public virtual FileStream CreateNew(string path) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.None);

    /// <summary>Flushes the file's data to the disk.</summary>
    public virtual void Sync(FileStream stream) => stream.Flush(flushToDisk: true);

    /// <summary>Gives the file at <paramref name="existing"/> the second name <paramref name="link"/>; false
    /// where the file system cannot (the caller copies instead).</summary>
    public virtual bool TryHardLink(string existing, string link)
    {
        try
        {
            if (OperatingSystem.IsWindows())
                return CreateHardLinkW(link, existing, IntPtr.Zero);
            return UnixLink(existing, link) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public virtual void Rename(string from, string to) => File.Move(from, to, overwrite: true);

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>
    /// Makes the folder's entries (names created, renamed or removed) durable. Unix systems allow it
    /// through the folder's own descriptor; elsewhere, and where the file system refuses, a rename is
    /// as durable as the system makes it anyway.
    /// </summary>
    public virtual void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            var fd = UnixOpen(folder, 0 /* O_RDONLY */);
            if (fd < 0)
                return;
            UnixFsync(fd);
            UnixClose(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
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

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int UnixLink([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string link);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int UnixOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int UnixFsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int UnixClose(int fd);

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode, SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool CreateHardLinkW(string link, string existing, IntPtr securityAttributes);
}

/// <summary>Size, modification time and creation time of one version of a file.</summary>
internal readonly record struct FileStamp(long Length, long WriteTicks, long CreationTicks);
