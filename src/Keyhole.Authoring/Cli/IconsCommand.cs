using Keyhole.Authoring.Stage;
using Keyhole.Shared;

namespace Keyhole.Authoring.Cli;

/// <summary>icons [--out DIR] [--check]: draws the interface pictures (move arrows, tap-area frame, front-end pictures).</summary>
internal sealed class IconsCommand : ContentFilesCommand
{
    public override string Name => "icons";
    public override string Usage => "icons [--out DIR] [--check]";
    public override string Summary => "draw (or with --check verify) the interface pictures";

    protected override IReadOnlyList<(string Path, byte[] Bytes)> Build(CommandOptions options, TextWriter output) => Icons.Build();
}
