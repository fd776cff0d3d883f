using System.Runtime;

namespace Keyhole.Engine.Tests.Core;

/// <summary>The collector's latency mode belongs to the process, so these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CollectorModeCollection
{
    public const string Name = "collector mode";
}

[Collection(CollectorModeCollection.Name)]
public sealed class LoadCollectorTests
{
    // Two worlds load at once (as tests and tools do): the mode holds until the last load ends,
    // then the one from before is back. A load that fails at once ends there, and the mode still holds
    // for the other.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Overlapping_loads_of_two_worlds_keep_the_load_mode_until_the_last_ends_then_put_the_old_one_back(bool secondFails)
    {
        var before = GCSettings.LatencyMode;
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        first.World.Log = second.World.Log = new QuietLog();
        foreach (var host in new[] { first, second })
        {
            host.World.Scenes.Code.Add("Start", scene => new SceneObject("A", scene));
            host.World.Scenes.Code.Add("Next", scene => new SceneObject("B", scene));
            host.World.Scenes.LoadScene("Start");
            host.World.Scenes.LoadBudgetPerFrame = TimeSpan.FromMilliseconds(5);
        }
        var a = first.World.Scenes.LoadSceneAsync("Next");
        first.RunFrames(1);
        Assert.Equal(LoadCollector.LoadMode, GCSettings.LatencyMode);
        var b = second.World.Scenes.LoadSceneAsync(secondFails ? "Nowhere" : "Next");
        second.RunFrames(1);
        Assert.Equal(secondFails, b.IsDone && b.Error != null);
        Assert.Equal(LoadCollector.LoadMode, GCSettings.LatencyMode);

        first.RunUntil(() => a.IsDone, 100, "the first load");
        Assert.Equal(secondFails ? before : LoadCollector.LoadMode, GCSettings.LatencyMode);
        second.RunUntil(() => b.IsDone, 100, "the second load");
        Assert.Equal(before, GCSettings.LatencyMode);
    }

    private sealed class QuietLog : ILog
    {
        public bool Enabled { get; set; } = true;
        public void Info(string message) { }
        public void Warn(string message) { }
        public void Error(string message) { }
    }
}
