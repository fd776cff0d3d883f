using System.Text.Json.Nodes;
using AppProperty;
using static Keyhole.Authoring.Stage.EventEntries;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// The stage's three endings and what tells them apart. The last key lies in the study's fire and is
/// taken in one of three ways: snatched from the burning fire after the warning (bad), taken cool
/// from the ash with E.'s timepieces back where they belong, the pocket watch on its stand and the
/// chronometer in its case (true), or taken from the ash with either of them still missing (normal).
/// The room that holds the last key places one tap area per ending with these entries.
/// </summary>
public static class Endings
{
    public const string True = Define.STR_ED1, Normal = Define.STR_ED2, Bad = Define.STR_ED3;

    /// <summary>The fire burned out, the watch hung on its stand, the chronometer set in its case.</summary>
    public const string FireOut = "ke014", WatchOnStand = "ke005", ChronometerInCase = "ke060";

    /// <summary>The studs solved: the key shows in the embers. The first reach for it while the fire burns is only warned against.</summary>
    public const string StudsSolved = "gimmick005";

    public static readonly (string Id, bool Executed)[][] TrueWhen = [[(FireOut, true), (WatchOnStand, true), (ChronometerInCase, true)]];

    /// <summary>Either timepiece still away from its place: two groups, either of which will do.</summary>
    public static readonly (string Id, bool Executed)[][] NormalWhen = [[(FireOut, true), (WatchOnStand, false)], [(FireOut, true), (ChronometerInCase, false)]];

    public static readonly (string Id, bool Executed)[][] BadWhen = [[(StudsSolved, true), (FireOut, false)]];

    /// <summary>The entry that ends the game with an ending, under any one of the groups of conditions that lead to it.</summary>
    public static JsonObject Clear(string ending, params (string Id, bool Executed)[][] when) => Entry("CLEAR_GAME", ending, e =>
    {
        e["useAndOrLockRestrictEnableList"] = true;
        e["andOrLockRestrictEnableList"] = new JsonArray(when.Select(g => Conditions(g)[0]!.DeepClone()).ToArray());
    });
}
