namespace Keyhole.Game.Tests.Tools;

/// <summary>
/// Tests that touch process-wide state (the event bus and what listens on it) run in this
/// collection, one at a time and apart from every parallel test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideStatics
{
    public const string Name = "process-wide statics";
}
