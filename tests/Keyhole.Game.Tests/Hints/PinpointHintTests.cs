using Keyhole.Game.Hints;

namespace Keyhole.Game.Tests.Hints;

public class PinpointHintTests
{
    // Three hints: a (event ke1), b (ke2, or ke3 as its second), c (no event), d (ke4).
    private static readonly List<HintItem> Hints =
    [
        new() { hintId = "a", hintPinpointId = "ke1" },
        new() { hintId = "b", hintPinpointId = "ke2", hintPinpointSecondId = "ke3" },
        new() { hintId = "c" },
        new() { hintId = "d", hintPinpointId = "ke4" },
    ];

    [Theory]
    [InlineData("", "a", false)]
    [InlineData("ke1", "b", false)]
    [InlineData("ke1 ke3", "d", false)]      // the second event done makes b unneeded, and c never takes part
    [InlineData("ke3", "a", false)]
    [InlineData("ke1 ke2 ke4", "d", true)]   // nothing is needed: the last hint, as the fallback
    public void The_first_hint_still_needed_is_chosen_else_the_last(string executed, string chosen, bool fallback)
    {
        var done = executed.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var (hint, isFallback) = PinpointHint.ChooseWithFallback(Hints, done.Contains);
        Assert.Equal((chosen, fallback), (hint.hintId, isFallback));
    }
}
