using System.Text.Json.Nodes;
using AppProperty;
using static Keyhole.Authoring.Stage.EventEntries;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// The stage's three endings and what tells them apart. The last key is taken from the hearth in
/// one of three ways: snatched from the burning fire (bad), taken cool from the ash with the pocket
/// watch still in the pocket (normal), or taken from the ash with the watch hung back on its stand
/// (true). The room that holds the last key places one tap area per ending with these entries.
/// </summary>
public static class Endings
{
    public const string True = Define.STR_ED1, Normal = Define.STR_ED2, Bad = Define.STR_ED3;

    /// <summary>The entry that ends the game with an ending, under the conditions that lead to it.</summary>
    public static JsonObject Clear(string ending, params (string Id, bool Executed)[] when) => Entry("CLEAR_GAME", ending, e => OrLock(e, when));
}
