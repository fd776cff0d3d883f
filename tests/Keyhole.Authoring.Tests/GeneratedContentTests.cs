/*
 * Guards the committed content folder against drifting from the code that generates it. One test
 * builds the whole catalog into a temporary folder and compares it with the committed files byte
 * by byte; the other runs the asset checks on the committed folder itself. The first therefore
 * needs generation to give the same bytes on each run.
 */
using Keyhole.Authoring.Cli;
using Keyhole.Authoring.Content;

namespace Keyhole.Authoring.Tests;

public class GeneratedContentTests
{
    private static string ContentDir() =>
        CommandLine.FindContentDir(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content folder not found");

    [Fact]
    public void RegeneratingWritesTheCommittedFilesByteForByte()
    {
        string temp = Path.Combine(Path.GetTempPath(), "keyhole-gen-" + Guid.NewGuid().ToString("N"));
        try
        {
            Generator.Write(temp, Generator.BuildAll(Catalog.All));
            var differing = Catalog.All
                .Where(a =>
                {
                    string committed = Path.Combine(ContentDir(), a.RelativePath);
                    // A missing committed file counts as differing, and testing for it first keeps
                    // the read below from throwing, so the failure message can list every stale
                    // path at once.
                    return !File.Exists(committed) ||
                        !File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(temp, a.RelativePath)));
                })
                .Select(a => a.RelativePath)
                .ToList();
            Assert.True(differing.Count == 0, "differs from a fresh build (run generate and commit): " + string.Join(", ", differing));
        }
        finally
        {
            if (Directory.Exists(temp)) Directory.Delete(temp, recursive: true);
        }
    }

    [Fact]
    public void CommittedContentHasEveryNameAndPassesTheChecks()
    {
        var problems = AssetChecks.CheckDirectory(ContentDir());
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
