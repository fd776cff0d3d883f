/*
 * Checks the desktop log's two outputs: a file that receives warnings and errors, and an optional
 * console that also shows developer lines. Each test points a DesktopLog at a folder that does not
 * exist yet, writes through it, then compares the text on disk and on the console. The tests also
 * cover rotation by size, the masking of secrets and a folder that cannot be created.
 */
namespace Keyhole.Desktop.Tests;

public sealed class DesktopLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyhole-log-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Folder => Path.Combine(_dir, "logs");
    private string Read(string name) => File.ReadAllText(Path.Combine(Folder, name));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Warnings_and_errors_reach_the_file_even_with_the_developer_log_off_and_the_console_only_when_verbose(bool verbose)
    {
        var console = new StringWriter();
        // The fixed clock makes the stamps in the file predictable. A null console stands for the
        // non-verbose run.
        using (var log = new DesktopLog(Folder, verbose ? console : null, () => new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc)))
        {
            log.Info("bundles loaded");
            Assert.False(File.Exists(log.FilePath)); // a clean run leaves no file behind
            log.Enabled = false; // what the title screen does
            log.Info("developer line");
            log.Warn("a saved room names no room");
            log.Error("a picture could not be read");
        }

        Assert.Equal("2030-01-02T03:04:05Z warning: a saved room names no room\n2030-01-02T03:04:05Z error: a picture could not be read\n",
            Read(DesktopLog.FileName));
        // Console lines carry no time stamp, and the developer line appears although Enabled is
        // false. Only the console text has its line ends normalized: the file must hold a bare \n
        // on each platform.
        Assert.Equal(verbose ? "bundles loaded\ndeveloper line\nwarning: a saved room names no room\nerror: a picture could not be read\n" : "",
            console.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void The_file_is_rotated_at_its_bound_so_at_most_one_earlier_file_is_kept()
    {
        using var log = new DesktopLog(Folder, null);
        var line = new string('x', 1000);
        // A line is about 1,035 bytes with its stamp, so 700 of them come to roughly 724 KB.
        // RotateAt must stay below that, or no second file appears and the test fails.
        for (int i = 0; i < 700; i++) log.Warn($"{i} {line}");

        var files = Directory.GetFiles(Folder).Select(f => Path.GetFileName(f)!).Order().ToArray();
        Assert.Equal([DesktopLog.FileName, DesktopLog.PreviousFileName], files);
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(Folder, f)).Length, 1, DesktopLog.RotateAt));
        // The newest line is in the current file, the lines just before the rotation in the earlier one.
        Assert.EndsWith($"699 {line}\n", Read(DesktopLog.FileName));
        // The stamp takes 20 characters and a space follows, so the level starts at index 21.
        // Finding it there shows that the earlier file begins with a whole line.
        Assert.StartsWith("warning: ", Read(DesktopLog.PreviousFileName)[21..]);
        // An overlong message is cut, and still bounded.
        log.Error(new string('y', 100_000));
        Assert.InRange(new FileInfo(log.FilePath).Length, 1, DesktopLog.RotateAt);
    }

    [Fact]
    public void Secret_values_are_masked_on_the_console_and_in_the_file()
    {
        var console = new StringWriter();
        using (var log = new DesktopLog(Folder, console))
        {
            // The null entry is accepted and "short" is left unmasked, as the word must survive in
            // the expected text; masking such common words would garble ordinary messages.
            log.MaskSecrets(["S3cretPasswordValue0123456789abc", "short", null]);
            log.Error("request refused with S3cretPasswordValue0123456789abc for a short while");
        }
        var text = Read(DesktopLog.FileName) + console;
        Assert.DoesNotContain("S3cret", text);
        Assert.Contains($"refused with {DesktopLog.Mask} for a short while", text);
    }

    [Fact]
    public void A_log_folder_that_cannot_be_written_leaves_the_game_running_and_says_so_once_when_verbose()
    {
        // Creating the folder fails because its name is taken by a file. Neither warning may
        // throw, and the two together give one notice.
        File.WriteAllText(Folder, ""); // a file where the folder should be
        var console = new StringWriter();
        using var log = new DesktopLog(Folder, console);
        log.Warn("one");
        log.Warn("two");
        Assert.Single(console.ToString().Split('\n'), l => l.Contains("cannot be written"));
    }
}
