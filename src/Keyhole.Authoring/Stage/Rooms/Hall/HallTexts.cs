/*
 * Supplies the bilingual wording for one stretch of the stage as three fixed tables, keyed by
 * string ids, and two lookups that pick a viewpoint's name from the first of them. The tables do
 * not refer to each other; what ties them to the rest of the stage is the id, so an id changed
 * here must change wherever events or rooms name it. Each message carries its Japanese lines
 * before its English ones, with the same number of lines in both, so a line added to one language
 * needs its partner in the other. Message is nested in StageTexts, and this import lets the tables
 * name it without a prefix.
 */
using static Keyhole.Authoring.Stage.StageTexts;

namespace Keyhole.Authoring.Stage;

/// <summary>Every text of the hall and the landing, in Japanese and English: the names of its viewpoints and items, and its messages.</summary>
public static class HallTexts
{
    /// <summary>
    /// Ids must stay unique, because the lookups below stop at the first match and a second entry
    /// with the same id would never be reached. They need not be consecutive: the numbers run from
    /// room51 to room56 and go on at room61. The id room51 is also written out in the study's door
    /// events, which walk the player there, so renaming it here alone would leave those moves
    /// pointing at an id with no name in this table.
    /// </summary>
    public static readonly Place[] RoomNames =
    [
        new("room51", "玄関", "The front door"),
        new("room52", "階段", "The staircase"),
        new("room53", "書斎の扉", "The study door"),
        new("room54", "大時計", "The tall clock"),
        new("room55", "踊り場の天井", "Under the hatch"),
        new("room56", "踊り場の窓辺", "The window seat"),
        new("room61", "小卓の上", "The side table"),
        new("room62", "門の南京錠", "The gate's padlock"),
        new("room63", "大時計の前", "Before the tall clock"),
        new("room64", "大時計の文字盤", "The clock's face"),
    ];

    /// <summary>
    /// Scans the table from the top and compares ids exactly, case included: "room53" passes two
    /// entries and returns "書斎の扉" from the third. An id that is not listed, such as "room60", makes
    /// First throw InvalidOperationException instead of giving an empty name, so a new viewpoint
    /// needs its entry here before its name is asked for.
    /// </summary>
    public static string JapaneseName(string room) => RoomNames.First(r => r.Id == room).Japanese;
    /// <summary>
    /// Runs the same search separately for the other language, with the same exception for an
    /// unknown id; "room53" gives "The study door". Both names sit in one entry, so the two lookups
    /// cannot disagree about which ids exist.
    /// </summary>
    public static string EnglishName(string room) => RoomNames.First(r => r.Id == room).English;

    /// <summary>
    /// The gap after item011 matters: lighting the lantern at the study's fire uses up item011 and
    /// hands over item012, which has no entry in this table. The cold lantern's id must therefore
    /// stay equal to the one that event requires, or the lantern named here would no longer be the
    /// one the fire accepts.
    /// </summary>
    public static readonly Place[] Items =
    [
        new("item010", "船の切符", "Steamer ticket"),
        new("item011", "油のランプ", "Oil lantern"),
        new("item013", "ステッキ", "Walking cane"),
        new("item014", "真鍮のフック", "Brass hook"),
        new("item015", "フックつきのステッキ", "Hooked cane"),
        new("item016", "望遠鏡の接眼レンズ", "Telescope eyepiece"),
    ];

    // Message kinds: 0 system, 1 character, 2 narration.
    public static readonly Message[] Messages =
    [
        new("msg_hall_front_door", 2,
            ["鋲を打った、重い樫の扉。この家の玄関だ。", "錠前の鍵穴は、親指が入りそうなほど大きい。これに合うのは、古くて大きな鉄の鍵にちがいない。"],
            ["A heavy oak door, studded with iron. The way out of the house.", "The keyhole in its lock is big enough to take your thumb. Only a great old iron key could fit it."]),
        new("msg_hall_front_door_again", 2,
            ["玄関の扉は、びくともしない。大きな鉄の鍵が要る。"],
            ["The front door will not move. It wants a great iron key."]),
        new("msg_hall_barometer", 2,
            ["晴雨計。針は「変わりやすい」のあたりで迷っている。", "指で軽くたたくと、針がかすかに震えた。"],
            ["A barometer. Its needle wavers somewhere around \"Change\".", "You tap the glass; the needle gives the faintest shiver."]),
        new("msg_hall_bench", 2,
            ["扉のわきの腰掛け。下に、履きこまれた長靴がそろえてある。", "出かける支度だけして、それきり戻らなかったのだろうか。"],
            ["A bench by the door, a pair of well-worn boots tucked beneath it.", "As if someone had got ready to go out, and never come back for them."]),
        new("msg_hall_gate_locked", 2,
            ["階段の上り口を、鉄の門がふさいでいる。", "門は南京錠で壁に留められている。"],
            ["An iron gate bars the foot of the stair.", "A padlock holds it shut against the wall."]),
        new("msg_hall_gate_open", 2,
            ["カチリ。南京錠が外れ、鉄の門がきしみながら開いた。", "階段の上は、ほの暗い踊り場になっている。"],
            ["Click. The padlock falls open, and the iron gate creaks wide.", "At the top of the stair, a dim landing waits."]),
        new("msg_hall_coat", 2,
            ["厚手の外套が、コート掛けに掛かっている。潮の香りがかすかに残っている。"],
            ["A heavy greatcoat hangs on the stand. It still smells faintly of the sea."]),
        new("msg_hall_umbrella_stand", 2,
            ["陶器の傘立て。こうもり傘と、握りの曲がったステッキが一本ずつ。"],
            ["A china umbrella stand, holding one umbrella and a walking cane with a crooked handle."]),
        new("msg_hall_mirror", 2,
            ["小さな鏡。くたびれた顔が、こちらを見返している。", "下の鍵掛けには、鍵が一本も掛かっていない。"],
            ["A small mirror. A tired face looks back at you.", "On the rack beneath it, not a single key hangs."]),
        new("msg_hall_ship", 2,
            ["帆を張った船の絵。額の下に「港へ」とだけ記してある。"],
            ["A painting of a ship under full sail. Below it, just two words: \"Homeward bound\"."]),
        new("msg_hall_lantern", 2,
            ["油のランプを手に取った。油はまだ残っているが、火は消えている。", "どこかで火をもらえれば、灯せそうだ。"],
            ["You pick up the oil lantern. There is oil in it still, but it is cold.", "With a flame from somewhere, it could be lit."]),
        new("msg_hall_ticket", 2,
            ["外套のポケットに、厚紙の切符が入っていた。", "船の切符だ。行き先の港の名は、すり切れて読めない。"],
            ["In the coat's pocket is a card ticket.", "A steamer ticket. The name of the port it was for has worn away."]),
        new("msg_hall_hook", 2,
            ["ぐらぐらしていたフックを、指で回して外した。", "先が鉤のように曲がった、真鍮のフックだ。"],
            ["The hook was hanging by one loose screw. A few turns and it comes away in your fingers.", "A brass hook, its end bent round like a claw."]),
        new("msg_hall_cane_hooked", 2,
            ["ステッキの石突きに、真鍮のフックをねじこんだ。", "これなら、高いところの物にも引っかけられそうだ。"],
            ["You screw the brass hook into the cane's ferrule.", "Now it could catch hold of something well out of reach."]),
        new("msg_hall_eyepiece", 2,
            ["引き出しの中に、真鍮の筒がひとつ。", "望遠鏡の接眼レンズらしい。肝心の望遠鏡は、この家のどこにあるのだろう。"],
            ["In the drawer lies a short brass tube.", "The eyepiece of a telescope, by the look of it. But where in this house is the telescope?"]),
        new("msg_hall_trunk_shut", 2,
            ["胴の扉はぴたりと閉じている。取っ手を引いても開かない。", "振り子の音もしない。この時計も、止まったままだ。"],
            ["The trunk door is shut tight. Pulling the knob does nothing.", "No pendulum ticks inside. This clock has stopped too."]),
        new("msg_hall_clock_arch", 2,
            ["文字盤の上の半円に、港の塔が描かれている。", "その下に細い字で「港の時を刻む」。"],
            ["In the arch above the dial, a harbour tower is painted.", "Beneath it, in fine letters: \"I keep the harbour's time\"."]),
        new("msg_hall_hatch", 2,
            ["天井に、屋根裏へ上がる落とし戸がある。", "鉄の輪がついているが、手を伸ばしてもまるで届かない。"],
            ["In the ceiling is a hatch up to the attic.", "It has an iron ring, but it is far out of reach."]),
        new("msg_hall_hatch_down", 2,
            ["ステッキの鉤を輪に引っかけて、ぐいと引いた。", "落とし戸がきしみながら開き、折りたたまれていた梯子が踊り場まで滑りおりてきた。上は真っ暗だ。"],
            ["You catch the ring with the cane's hook and give it a hard pull.", "The hatch groans open, and a folded ladder slides down to the landing. Above, it is pitch dark."]),
        new("msg_hall_portrait", 2,
            ["年老いた船乗りの肖像。手のひらに懐中時計をのせ、足もとには木の小箱が置かれている。", "額の札には「E.」とだけある。"],
            ["The portrait of an old seafarer, a pocket watch held out in his palm and a small wooden case at his feet.", "The plate on the frame bears only one letter: \"E.\""]),
        new("msg_hall_window_seat", 2,
            ["窓辺の腰掛け。クッションがへこんだままだ。", "ここに座って、海のほうを眺めていたのかもしれない。"],
            ["A window seat. The cushion still holds the shape of someone.", "Perhaps he sat here, looking out towards the sea."]),
    ];
}
