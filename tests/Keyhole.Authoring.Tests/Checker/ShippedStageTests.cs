using Keyhole.Authoring.Checker;

namespace Keyhole.Authoring.Tests.Checker;

/// <summary>
/// The shipped stage, as far as the explorer can hold it: the whole house has more states than it
/// can walk, so the part up to the door into the hall (the study) is explored in full, and every
/// merge of two different states into one is checked there: both offer the same steps with the same
/// effects into states of the same keys.
/// </summary>
public sealed class ShippedStageTests
{
    /// <summary>The key event of the study's door swinging open into the hall: the end of the part proven in full.</summary>
    public const string StudyPart = "ke091";

    internal static string StagePath() => Path.Combine(SolutionPlaysTests.ContentRoot(), "scenes", "GameScene.json");

    [Fact]
    public void The_shipped_stage_up_to_the_hall_door_is_explored_in_full_and_its_collapse_is_sound()
    {
        var check = StageCheck.Run(StageModel.Load(StagePath()), goal: StudyPart, verify: true);

        Assert.True(check.PartOnly);
        Assert.False(check.Explorer.Truncated);
        Assert.Empty(check.Explorer.CollapseFaults);
        Assert.True(check.Explorer.MergesVerified > 1000, $"only {check.Explorer.MergesVerified} merges of different states were checked");
        // No softlock before the door, every text in both languages, the hints covering every state of the part.
        Assert.False(check.Failed, check.Text());
        Assert.Equal([StudyPart], check.Endings.Where(e => e.Reachable).Select(e => e.Id));
        Assert.Equal(["ed001", "ed002", "ed003"], check.EndingIds.Order());
    }
}
