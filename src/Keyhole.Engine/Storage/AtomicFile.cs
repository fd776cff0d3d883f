using System.Diagnostics;

namespace Keyhole.Engine.Storage;

/// <summary>
/// Whole-file replacement that a crash or kill cannot tear: the new bytes go to a temporary file in
/// the same folder, are flushed to the disk, and the temporary file is renamed over the target.
/// A rename inside one folder is atomic, so readers see either the old or the new file.
/// </summary>
internal static class AtomicFile
{
    private const string TempSuffix = ".tmp";
    private static long _counter;

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder,
            $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Interlocked.Increment(ref _counter)}{TempSuffix}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None,
                       bufferSize: 0, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The file's bytes, or null when it does not exist.</summary>
    public static byte[]? TryRead(string path)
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
