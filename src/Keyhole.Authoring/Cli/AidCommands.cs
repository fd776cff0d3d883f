using System.Text.Json.Nodes;
using Keyhole.Authoring.Aids;
using Keyhole.Authoring.Checker;
using Keyhole.Shared;

namespace Keyhole.Authoring.Cli;

/// <summary>The stage file a command works on: the one named, or the shipped stage of the repository.</summary>
internal static class StageArgument
{
    public static string Resolve(string? named)
    {
        if (named != null) return named;
        var content = CommandLine.FindContentDir(Environment.CurrentDirectory)
            ?? throw new CommandLineException("no content folder found above the current folder; name the stage file");
        return Path.Combine(content, "scenes", "GameScene.json");
    }

    /// <summary>Loads the stage through the game's loader; null (with the reason written) when it does not load.</summary>
    public static StageModel? Load(string path, string command, TextWriter error)
    {
        try { return StageModel.Load(path); }
        catch (Keyhole.Engine.Serialization.SceneLoadException e)
        {
            error.WriteLine($"{command}: the stage does not load: {e.Message}");
            return null;
        }
        catch (IOException e)
        {
            error.WriteLine($"{command}: {e.Message}");
            return null;
        }
    }
}

/// <summary>list [STAGE] [--kind K,K...]: the entries of the rooms' tap areas of the chosen kinds, sorted by id.</summary>
internal sealed class ListCommand : ICommand
{
    public string Name => "list";
    public string Usage => "list [STAGE] [--kind KIND,...]";
    public string Summary => "list the stage's tap-area entries by kind, sorted by id";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandOptions.Parse(args, new Dictionary<string, string?> { ["--kind"] = "kinds (" + string.Join(", ", StageAids.Kinds.Keys) + ")" }, wordsAllowed: true);
        if (options.Words.Count > 1) throw new CommandLineException("give one stage file at most");
        var kinds = (options.Value("--kind") ?? "all").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (kinds.FirstOrDefault(k => !StageAids.Kinds.ContainsKey(k)) is { } unknown)
            throw new CommandLineException($"unknown kind '{unknown}' (kinds: {string.Join(", ", StageAids.Kinds.Keys)})");
        if (StageArgument.Load(StageArgument.Resolve(options.Words.FirstOrDefault()), Name, error) is not { } model) return CommandLine.Failed;
        output.Write(StageAids.ListText(StageAids.List(model.Stage, kinds)));
        return CommandLine.Ok;
    }
}

/// <summary>duplicates [STAGE]: every event id that more than one tap-area entry uses, once a line; exit 1 when there is one.</summary>
internal sealed class DuplicatesCommand : ICommand
{
    public string Name => "duplicates";
    public string Usage => "duplicates [STAGE]";
    public string Summary => "print the event ids that more than one entry uses (exit 1 if any)";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandOptions.Parse(args, new Dictionary<string, string?>(), wordsAllowed: true);
        if (options.Words.Count > 1) throw new CommandLineException("give one stage file at most");
        if (StageArgument.Load(StageArgument.Resolve(options.Words.FirstOrDefault()), Name, error) is not { } model) return CommandLine.Failed;
        var ids = StageAids.Duplicates(model.Stage);
        foreach (var id in ids) output.Write(id + "\n");
        return ids.Count == 0 ? CommandLine.Ok : CommandLine.Failed;
    }
}

/// <summary>
/// The two rewrites of a scene object's children, sort (name order) and snap (positions to the
/// half-unit grid): they report the change, and with --write rewrite the scene file. A generated
/// scene file is never rewritten (the generator would undo it): change the generator instead.
/// </summary>
internal abstract class RewriteCommand : ICommand
{
    public abstract string Name { get; }
    public string Usage => $"{Name} [STAGE] OBJECT [--write]";
    public abstract string Summary { get; }

    /// <summary>Applies the change to the object; returns the report and whether anything changed.</summary>
    protected abstract (string Report, bool Changed) Apply(JsonObject target, string path);

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandOptions.Parse(args, new Dictionary<string, string?> { ["--write"] = null }, wordsAllowed: true);
        if (options.Words.Count is 0 or > 2) throw new CommandLineException("name the object by its path (e.g. /Study/Shell), after the stage file if it is not the shipped one");
        var file = StageArgument.Resolve(options.Words.Count == 2 ? options.Words[0] : null);
        var path = options.Words[^1];
        JsonNode scene;
        try { scene = JsonNode.Parse(File.ReadAllText(file)) ?? throw new System.Text.Json.JsonException("the file is empty"); }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            error.WriteLine($"{Name}: {file}: {e.Message}");
            return CommandLine.Failed;
        }
        JsonObject target;
        try { target = StageAids.Find(scene, path); }
        catch (ArgumentException e)
        {
            error.WriteLine($"{Name}: {e.Message}");
            return CommandLine.Failed;
        }
        var (report, changed) = Apply(target, path);
        output.Write(report);
        if (!options.Has("--write") || !changed) return CommandLine.Ok;
        if (StageAids.IsGenerated(scene))
        {
            error.WriteLine($"{Name}: {file} is written by a generator and would be written over; make the change in the generator (nothing was written)");
            return CommandLine.Failed;
        }
        var temp = file + ".tmp";
        File.WriteAllText(temp, Keyhole.Authoring.Stage.Json.Write(scene));
        File.Move(temp, file, overwrite: true);
        output.WriteLine($"{file} rewritten");
        return CommandLine.Ok;
    }
}

internal sealed class SortCommand : RewriteCommand
{
    public override string Name => "sort";
    public override string Summary => "put an object's children into name order (--write to rewrite the file)";

    protected override (string, bool) Apply(JsonObject target, string path)
    {
        var (before, after) = StageAids.Sort(target);
        if (before.SequenceEqual(after)) return ($"{path}: the {after.Count} children are in name order already\n", false);
        return ($"{path}: children in name order: {string.Join(", ", after)}\n  (were: {string.Join(", ", before)})\n", true);
    }
}

internal sealed class SnapCommand : RewriteCommand
{
    public override string Name => "snap";
    public override string Summary => "snap an object's children's positions to the half-unit grid (--write to rewrite the file)";

    protected override (string, bool) Apply(JsonObject target, string path)
    {
        var moved = StageAids.SnapChildren(target);
        if (moved.Count == 0) return ($"{path}: every child is on the half-unit grid already\n", false);
        return (string.Concat(moved.Select(m => $"{path}/{m.Name}: {StageAids.Vector(m.From)} -> {StageAids.Vector(m.To)}\n")), true);
    }
}
