using System.Diagnostics;

namespace Keyhole.Engine.Storage;

/// <summary>
/// Whole-file replacement that a crash, a kill or a power cut cannot tear: the new bytes go to a
/// temporary file in the same folder and are flushed to the disk, the temporary file is renamed over
/// the target, and the folder is synced so that the rename itself survives. A rename inside one folder
/// is atomic, so readers see either the old or the new file.
/// </summary>
internal static class AtomicFile
{
    private const string TempSuffix = ".tmp";
    private static long _counter;

    public static void Write(string path, ReadOnlySpan<byte> bytes) => Write(FileSteps.Managed, path, bytes);

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/>. With <paramref name="previousPath"/>, the
    /// version being replaced becomes that file in the same step: it gets the name as a second hard
    /// link (no copy, so it is exactly the complete file it was) before the new version is renamed in.
    /// </summary>
    public static void Write(FileSteps steps, string path, ReadOnlySpan<byte> bytes, string? previousPath = null)
    {
        var folder = EnsureFolder(steps, path);
        var temp = TempPath(path);
        string? previousTemp = null;
        try
        {
            WriteSynced(steps, temp, bytes);
            if (previousPath != null && steps.Stamp(path) != null)
            {
                previousTemp = TempPath(previousPath);
                LinkOrCopy(steps, path, previousTemp);
                steps.Rename(previousTemp, previousPath);
                previousTemp = null;
            }
            else if (previousPath != null && steps.Stamp(previousPath) != null)
            {
                // Left from a file that was removed behind the store's back: it is no version of this one.
                steps.Delete(previousPath);
            }
            steps.Rename(temp, path);
        }
        catch
        {
            TryDelete(temp);
            if (previousTemp != null) TryDelete(previousTemp);
            throw;
        }
        steps.SyncFolder(folder);
    }

    /// <summary>
    /// Puts the content of <paramref name="source"/>, which stays as it is, at <paramref name="target"/>
    /// in one rename, replacing what was there.
    /// </summary>
    public static void PlaceCopy(FileSteps steps, string source, string target)
    {
        var folder = EnsureFolder(steps, target);
        var temp = TempPath(target);
        try
        {
            LinkOrCopy(steps, source, temp);
            steps.Rename(temp, target);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        steps.SyncFolder(folder);
    }

    /// <summary>The file's bytes, or null when it does not exist.</summary>
    public static byte[]? TryRead(string path) => FileSteps.Managed.TryRead(path);

    private static string EnsureFolder(FileSteps steps, string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            // The new folder's own entry must survive too.
            if (Path.GetDirectoryName(folder) is { } parent)
                steps.SyncFolder(parent);
        }
        return folder;
    }

    private static string TempPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path)!,
            $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Interlocked.Increment(ref _counter)}{TempSuffix}");

    private static void WriteSynced(FileSteps steps, string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = steps.CreateNew(path);
        stream.Write(bytes);
        steps.Sync(stream);
    }

    // Where the file system has no hard links, a synced copy under a temporary name stands in.
    private static void LinkOrCopy(FileSteps steps, string existing, string target)
    {
        if (steps.TryHardLink(existing, target))
            return;
        var bytes = steps.TryRead(existing) ?? throw new FileNotFoundException("the file to keep vanished", existing);
        WriteSynced(steps, target, bytes);
    }

    /// <summary>
    /// Removes temporary files left behind by writers that were killed mid-write. Files of processes
    /// still running are kept, since they may be in the middle of a write.
    /// </summary>
    public static void RemoveStaleTemporaries(string folder)
    {
        if (!Directory.Exists(folder))
            return;
        foreach (var temp in Directory.EnumerateFiles(folder, "." + "*" + TempSuffix))
        {
            var pid = OwnerProcessId(Path.GetFileName(temp));
            if (pid is null || pid == Environment.ProcessId || IsRunning(pid.Value))
                continue;
            TryDelete(temp);
        }
    }

    // Temporary names look like ".<target>.<pid>.<counter>.tmp".
    private static int? OwnerProcessId(string name)
    {
        var parts = name[..^TempSuffix.Length].Split('.');
        if (parts.Length < 4 || !long.TryParse(parts[^1], out _))
            return null;
        return int.TryParse(parts[^2], out var pid) ? pid : null;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
