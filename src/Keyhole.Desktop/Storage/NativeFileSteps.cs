using System.Runtime.InteropServices;
using Keyhole.Engine.Storage;

namespace Keyhole.Desktop.Storage;

/// <summary>
/// The file-system steps that need the system itself: hard links (the previous version of a save
/// file is the replaced file under a second name, never a copy) and, on Unix, syncing a folder so
/// that a rename survives a power cut. Bound once when the launcher builds the services.
/// </summary>
public sealed class NativeFileSteps : FileSteps
{
    public static readonly NativeFileSteps Instance = new();

    private NativeFileSteps() { }

    public override bool TryHardLink(string existing, string link)
    {
        try
        {
            return OperatingSystem.IsWindows() ? CreateHardLinkW(link, existing, IntPtr.Zero) : UnixLink(existing, link) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // Windows offers no way to flush a folder's entries to an ordinary program; its renames are
    // journaled by the file system.
    public override void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var fd = UnixOpen(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            UnixFsync(fd);
            UnixClose(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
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
