/*
 * Pins down two rules on plain strings that need no world: which language name selects the
 * Japanese texts, and which prefix decides the kind of an id. Null is valid input for both.
 */
using AppProperty;

namespace Keyhole.Game.Tests.Foundation;

public sealed class IdentifierTests
{
    /// <summary>
    /// Case counts, so "japanese" gets the English text, as do null and any other name listed here.
    /// </summary>
    [Theory]
    [InlineData("Japanese", true)]
    [InlineData("English", false)]
    [InlineData("Chinese", false)]
    [InlineData("japanese", false)]
    [InlineData("Unknown", false)]
    [InlineData(null, false)]
    public void Only_the_exact_name_Japanese_selects_the_Japanese_texts(string? language, bool japanese) =>
        Assert.Equal(japanese ? MS.MS_INIT_SAVE_DATA_JP : MS.MS_INIT_SAVE_DATA_EN,
            Define.ByLanguage(language, MS.MS_INIT_SAVE_DATA_JP, MS.MS_INIT_SAVE_DATA_EN));

    /// <summary>
    /// Only the start of the id counts: "kesy" is a key event and not a system event. A capital
    /// letter or a leading space matches no kind. The four answers are compared together, so an id
    /// that matched two kinds would fail.
    /// </summary>
    [Theory]
    // id, key event, system event, object action, gimmick
    [InlineData("ke", true, false, false, false)]
    [InlineData("ke_door_open", true, false, false, false)]
    [InlineData("kesy", true, false, false, false)]
    [InlineData("sy001", false, true, false, false)]
    [InlineData("ac_lamp", false, false, true, false)]
    [InlineData("gimmick01", false, false, false, true)]
    [InlineData("Ke01", false, false, false, false)]
    [InlineData(" ke01", false, false, false, false)]
    [InlineData("", false, false, false, false)]
    [InlineData(null, false, false, false, false)]
    public void Kinds_are_decided_by_an_ordinal_prefix_alone(string? id, bool key, bool system, bool action, bool gimmick) =>
        Assert.Equal((key, system, action, gimmick),
            (PREFIX.IsKeyEvent(id), PREFIX.IsSystemEvent(id), PREFIX.IsObjectAction(id), PREFIX.IsGimmick(id)));
}
