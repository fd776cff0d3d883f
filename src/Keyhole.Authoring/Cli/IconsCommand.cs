using Keyhole.Authoring.Stage;
using Keyhole.Shared;

namespace Keyhole.Authoring.Cli;

/// <summary>icons [--out DIR] [--check]: draws the item icons, move arrows and the tap-area frame.</summary>
internal sealed class IconsCommand : ContentFilesCommand
{
    public override string Name => "icons";
    public override string Usage => "icons [--out DIR] [--check]";
    public override string Summary => "draw (or with --check verify) the item icons and interface pictures";

    protected override IReadOnlyList<(string Path, byte[] Bytes)> Build(CommandOptions options, TextWriter output) => Icons.Build();
}
