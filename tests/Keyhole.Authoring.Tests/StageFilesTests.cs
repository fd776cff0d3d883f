/*
 * Rebuilds the stage and icon files in memory and compares them byte for byte with those in the
 * content folder, naming each one that differs. A separate test checks that projecting a tap area
 * refuses an object the viewpoint cannot see.
 */
using Keyhole.Authoring.Stage;

namespace Keyhole.Authoring.Tests;

/// <summary>The committed stage files are what the stage and icons commands write today.</summary>
public class StageFilesTests
{
    private static string ContentDir() =>
        Cli.CommandLine.FindContentDir(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content folder above the tests");

    /// <summary>
    /// Each name selects a builder and is also printed in the failure message as the command to
    /// run.
    /// </summary>
    public static TheoryData<string> Sets => new() { "stage", "icons" };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Committed_files_match_a_fresh_build(string set)
    {
        var files = set == "stage" ? StageFiles.Build() : Icons.Build();
        var root = ContentDir();
        // Existence is tested first, so a missing file is reported as out of date instead of
        // throwing on the read.
        var stale = files.Where(f => !File.Exists(Path.Combine(root, f.Path)) || !File.ReadAllBytes(Path.Combine(root, f.Path)).AsSpan().SequenceEqual(f.Bytes))
            .Select(f => f.Path).ToList();
        Assert.True(stale.Count == 0, $"out of date (run the \"{set}\" command): {string.Join(", ", stale)}");
    }

    [Fact]
    public void A_tap_area_on_an_object_out_of_view_is_refused()
    {
        var far = new GameStage.Viewpoint("probe", new System.Numerics.Vector3(0, 1.5f, 0), System.Numerics.Vector3.Zero);
        var behind = new SceneNode("Behind") { MeshBounds = new Keyhole.Engine.Bounds(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One) };
        // An unrotated viewpoint looks along +Z, so z = -3 lies behind it.
        behind.At(0, 1.5f, -3);
        Assert.Throws<InvalidOperationException>(() => GameStage.Project(far, [behind]));
    }
}
