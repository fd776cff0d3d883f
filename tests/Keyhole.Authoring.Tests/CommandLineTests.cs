/*
 * Drives the command line in-process: the Run helper hands string writers to CommandLine.Run, so a
 * test can judge the exit code, the output and the error text without starting a process. The
 * cases cover refused arguments, the help text, generate with its --check mode, and pack. The
 * tests that write files work under a uniquely named temporary folder and delete it in a finally
 * block, so a failed assertion does not leave files for a later run to trip over.
 */
using Keyhole.Authoring.Cli;

namespace Keyhole.Authoring.Tests;

public class CommandLineTests
{
    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The second argument is only a part of the expected error text, so the rest of the wording
    /// may change. In "--only --check" the next word is an option and must count as a missing name,
    /// not as an asset called --check.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "usage")]
    [InlineData(new[] { "frobnicate" }, "unknown command 'frobnicate'")]
    [InlineData(new[] { "generate", "--only", "no_such_sound" }, "no asset named 'no_such_sound'")]
    [InlineData(new[] { "generate", "--only" }, "--only needs a name")]
    [InlineData(new[] { "generate", "--only", "--check" }, "--only needs a name")]
    [InlineData(new[] { "generate", "--loud" }, "unknown option '--loud'")]
    [InlineData(new[] { "stage", "--out" }, "--out needs a folder")]
    [InlineData(new[] { "icons", "loose" }, "unexpected argument 'loose'")]
    [InlineData(new[] { "pack", "content/bundles" }, "pairs of a source folder and an output folder")]
    [InlineData(new[] { "pack", "--out", "bin" }, "unknown option '--out'")]
    public void BadUsageIsRefusedWithAReason(string[] args, string message)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(CommandLine.BadUsage, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public void HelpListsGenerate()
    {
        var (code, output, _) = Run("help");
        Assert.Equal(CommandLine.Ok, code);
        Assert.Contains("generate [--only NAME] [--out DIR] [--check]", output);
    }

    [Fact]
    public void GenerateOnlyWritesOneFileAndCheckNoticesATamperedCopy()
    {
        string temp = Path.Combine(Path.GetTempPath(), "keyhole-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(CommandLine.Ok, Run("generate", "--only", "dial_tick", "--out", temp).code);
            // Searching the whole tree and comparing the full list proves that --only kept the
            // other assets out, not just that the wanted one was made.
            var written = Directory.GetFiles(temp, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(temp, f)).ToArray();
            Assert.Equal(new[] { Path.Combine("sounds", "dial_tick.wav") }, written);
            Assert.Equal(CommandLine.Ok, Run("generate", "--only", "dial_tick", "--out", temp, "--check").code);

            string path = Path.Combine(temp, "sounds", "dial_tick.wav");
            var bytes = File.ReadAllBytes(path);
            // Flips one bit in the second-last byte. The length stays the same, so only a
            // comparison of the contents can notice it.
            bytes[^2] ^= 0x40;
            File.WriteAllBytes(path, bytes);
            var (code, _, error) = Run("generate", "--only", "dial_tick", "--out", temp, "--check");
            Assert.Equal(CommandLine.Failed, code);
            // The report writes the path with a forward slash on every platform, unlike the path
            // built with Path.Combine above.
            Assert.Contains("sounds/dial_tick.wav: differs from a fresh build", error);
        }
        finally
        {
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }

    [Fact]
    public void PackWritesEachFolderAsABundleWithItsManifestAndReportsABrokenOne()
    {
        var temp = Directory.CreateTempSubdirectory("keyhole-pack-").FullName;
        try
        {
            var source = Path.Combine(temp, "bundles");
            Directory.CreateDirectory(Path.Combine(source, "ab_text"));
            File.WriteAllText(Path.Combine(source, "ab_text", "hints.txt"), "h001\tDesk\n");
            // The two files differ in folder and extension but share the base name key, the part
            // by which an asset is loaded (hints.txt is loaded as "hints" below).
            Directory.CreateDirectory(Path.Combine(source, "ab_broken", "a"));
            File.WriteAllText(Path.Combine(source, "ab_broken", "key.txt"), "1");
            File.WriteAllText(Path.Combine(source, "ab_broken", "a", "key.json"), "{}");
            Directory.CreateDirectory(Path.Combine(source, ".hidden"));
            var output = Path.Combine(temp, "out");

            // Two pairs in one call, the second with a source folder that does not exist. The
            // broken folder makes the whole run fail, yet ab_text must still be written, and
            // .hidden must give no bundle.
            var (code, _, error) = Run("pack", source, output, Path.Combine(temp, "none"), Path.Combine(temp, "out2"));
            Assert.Equal(CommandLine.Failed, code);
            Assert.Contains("ab_broken: error KHB001:", error);
            Assert.Equal(["ab_text", "ab_text.manifest"], Directory.GetFiles(output).Select(Path.GetFileName).Order());
            var bundle = File.ReadAllBytes(Path.Combine(output, "ab_text"));
            Assert.Equal(Keyhole.Engine.Bundles.BundleFile.Manifest("ab_text", bundle, ["hints"]), File.ReadAllText(Path.Combine(output, "ab_text.manifest")));
            Assert.Equal("h001\tDesk\n", new Keyhole.Engine.Bundles.BundleSet().LoadFromBytes(bundle, "ab_text").LoadAsset<Keyhole.Engine.Bundles.TextAsset>("hints")!.Text);
            Assert.False(Directory.Exists(Path.Combine(temp, "out2"))); // nothing to pack, nothing made

            // Packing again without a change leaves the files as they were.
            var at = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            // An old write time serves as a marker: any rewrite of the bundle would replace it
            // with the current time.
            File.SetLastWriteTimeUtc(Path.Combine(output, "ab_text"), at);
            Directory.Delete(Path.Combine(source, "ab_broken"), true);
            Assert.Equal(CommandLine.Ok, Run("pack", source, output).code);
            Assert.Equal(at, File.GetLastWriteTimeUtc(Path.Combine(output, "ab_text")));
        }
        finally { Directory.Delete(temp, true); }
    }
}
