using Keyhole.Authoring.Checker;

namespace Keyhole.Authoring.Tests.Checker;

/// <summary>
/// The shipped stage is explored in full, and every merge of two different states into one is
/// checked: both offer the same steps with the same effects into states of the same keys.
/// </summary>
public sealed class ShippedStageTests
{
    [Fact]
    public void The_shipped_stage_is_explored_in_full_and_its_collapse_is_sound()
    {
        var stage = Path.Combine(SolutionPlaysTests.ContentRoot(), "scenes", "GameScene.json");
        var check = StageCheck.Run(StageModel.Load(stage), verify: true);

        Assert.False(check.Explorer.Truncated);
        Assert.Empty(check.Explorer.CollapseFaults);
        Assert.True(check.Explorer.MergesVerified > 1000, $"only {check.Explorer.MergesVerified} merges of different states were checked");
        Assert.False(check.Failed, check.Text());
        // The study's three endings can each be reached (a softlock would have failed the check above).
        Assert.Equal(["ed001", "ed002", "ed003"], check.Endings.Where(e => e.Reachable).Select(e => e.Id).Order());
    }
}
