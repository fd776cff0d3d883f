using Keyhole.Authoring.Stage;
using Keyhole.Shared;

namespace Keyhole.Authoring.Cli;

/// <summary>
/// stage [--out DIR] [--check] [--areas]: writes the study's scene file and its item templates (models
/// and event panels) into the content folder; --areas also prints where every tap area lands.
/// </summary>
internal sealed class StageCommand : ContentFilesCommand
{
    public override string Name => "stage";
    public override string Usage => "stage [--out DIR] [--check] [--areas]";
    public override string Summary => "write (or with --check verify) GameScene.json and its item templates";

    protected override IEnumerable<KeyValuePair<string, string?>> OwnOptions => [new("--areas", null)];

    protected override IReadOnlyList<(string Path, byte[] Bytes)> Build(CommandOptions options, TextWriter output) =>
        StageFiles.Build(options.Has("--areas") ? output : null);
}
