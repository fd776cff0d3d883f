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

    [Theory]
    [InlineData(new string[0], "usage")]
    [InlineData(new[] { "frobnicate" }, "unknown command 'frobnicate'")]
    [InlineData(new[] { "generate", "--only", "no_such_sound" }, "no asset named 'no_such_sound'")]
    [InlineData(new[] { "generate", "--only" }, "--only needs a name")]
    [InlineData(new[] { "generate", "--only", "--check" }, "--only needs a name")]
    [InlineData(new[] { "generate", "--loud" }, "unknown option '--loud'")]
    [InlineData(new[] { "stage", "--out" }, "--out needs a folder")]
    [InlineData(new[] { "icons", "loose" }, "unexpected argument 'loose'")]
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
            var written = Directory.GetFiles(temp, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(temp, f)).ToArray();
            Assert.Equal(new[] { Path.Combine("sounds", "dial_tick.wav") }, written);
            Assert.Equal(CommandLine.Ok, Run("generate", "--only", "dial_tick", "--out", temp, "--check").code);

            string path = Path.Combine(temp, "sounds", "dial_tick.wav");
            var bytes = File.ReadAllBytes(path);
            bytes[^2] ^= 0x40;
            File.WriteAllBytes(path, bytes);
            var (code, _, error) = Run("generate", "--only", "dial_tick", "--out", temp, "--check");
            Assert.Equal(CommandLine.Failed, code);
            Assert.Contains("sounds/dial_tick.wav: differs from a fresh build", error);
        }
        finally
        {
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }
}
