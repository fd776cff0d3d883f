using Keyhole.Engine.Storage;

namespace Keyhole.Engine.Tests.Storage;

/// <summary>
/// The managed file steps, writing down each step with file names relative to the folder. With
/// <see cref="HardLinks"/> they act as a platform with links would, a copy standing in for the link.
/// </summary>
internal sealed class RecordingFileSteps(string folder) : FileSteps
{
    public List<string> Steps { get; } = [];
    public bool HardLinks { get; set; }
    public int Reads { get; private set; }

    public void Clear()
    {
        Steps.Clear();
        Reads = 0;
    }

    public override FileStream CreateNew(string path)
    {
        Steps.Add("create " + Name(path));
        return base.CreateNew(path);
    }

    public override void Sync(FileStream stream)
    {
        Steps.Add("sync " + Name(stream.Name));
        base.Sync(stream);
    }

    public override bool TryHardLink(string existing, string link)
    {
        if (!HardLinks) return false;
        Steps.Add($"link {Name(existing)} {Name(link)}");
        File.Copy(existing, link);
        return true;
    }

    public override void Rename(string from, string to)
    {
        Steps.Add($"rename {Name(from)} {Name(to)}");
        base.Rename(from, to);
    }

    public override void Delete(string path)
    {
        Steps.Add("delete " + Name(path));
        base.Delete(path);
    }

    public override void SyncFolder(string path)
    {
        Steps.Add("sync-folder " + (path == folder ? "." : path));
        base.SyncFolder(path);
    }

    public override byte[]? TryRead(string path)
    {
        Reads++;
        return base.TryRead(path);
    }

    // Temporary names carry the process id and a counter; the test only cares that they are temporary.
    private string Name(string path)
    {
        var name = Path.GetRelativePath(folder, path);
        return name.EndsWith(".tmp") ? "temp(" + name.Split('.')[1] + "." + name.Split('.')[2] + (name.Contains(".previous.") ? ".previous" : "") + ")" : name;
    }
}
