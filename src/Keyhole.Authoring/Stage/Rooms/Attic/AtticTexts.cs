/*
 * Keeps the attic's wording as static data, with the Japanese and English of each text side by
 * side in one entry so that the two can be edited together. Viewpoint names and messages sit in
 * separate tables, both keyed by string ids, and the two lookups search only the names. Each
 * message gives its lines as one array per language, and the two arrays match in length, one or
 * two lines each. Nothing here changes state, so the lookups can be called in any order.
 */
using static Keyhole.Authoring.Stage.StageTexts;

namespace Keyhole.Authoring.Stage;

/// <summary>Every text of the attic, in Japanese and English: the names of its viewpoints and items, and its messages.</summary>
public static class AtticTexts
{
    /// <summary>
    /// The ids are plain strings repeated elsewhere, so the compiler won't catch a mismatch:
    /// "room74" is also the value of Hall.AtticLadderView, where the hall's ladder leads, and the
    /// two must change together. Row order matters to the lookups only if an id appears twice, when
    /// the earlier row wins.
    /// </summary>
    public static readonly Place[] RoomNames =
    [
        new("room71", "丸窓", "The round window"),
        new("room72", "作業台", "The workbench"),
        new("room73", "船乗りの箱", "The sea chest"),
        new("room74", "はしご口", "The ladder hatch"),
        new("room81", "望遠鏡の中", "Through the telescope"),
        new("room82", "作業台の上", "On the workbench"),
        new("room83", "箱のふた", "The chest's lid"),
        new("room84", "クロノメーターの箱", "The chronometer's case"),
        new("room85", "譜面台", "The music stand"),
    ];

    /// <summary>
    /// Scans the table from the top for an exact, case-sensitive match: "room74" passes three rows
    /// and returns "はしご口". An unknown or null id matches no row, and First then throws
    /// InvalidOperationException instead of giving an empty name, so a new viewpoint needs its row
    /// before its name is asked for.
    /// </summary>
    public static string JapaneseName(string room) => RoomNames.First(r => r.Id == room).Japanese;
    /// <summary>
    /// Uses the same search as the Japanese lookup, so both languages come from the same row and
    /// fail on the same ids; "room81" gives "Through the telescope".
    /// </summary>
    public static string EnglishName(string room) => RoomNames.First(r => r.Id == room).English;

    // Message kinds: 0 system, 1 character, 2 narration.
    public static readonly Message[] Messages =
    [
        new("msg_attic_window", 2,
            ["妻側の丸窓。ガラスの向こうで、空の端がわずかに白みはじめている。", "丘のふもとに港町が見える。ここからでは、家並みが小さな点にしか見えない。"],
            ["The round window in the gable. Beyond the glass, the edge of the sky is just beginning to pale.", "A harbour town lies at the foot of the hill, too far off to make out more than specks of roofs."]),
        new("msg_attic_telescope_empty", 2,
            ["真鍮の望遠鏡が、丸窓の外へ向けて据えてある。", "のぞき口の筒が空っぽだ。接眼レンズがなければ、何も見えない。"],
            ["A brass telescope stands on its tripod, aimed out through the round window.", "The eyepiece is missing; the collar at the back is empty. Without it, you will see nothing."]),
        new("msg_attic_wheel", 2,
            ["壁に古い舵輪が掛けてある。握りは手ずれで黒く光っている。", "「E.」の船のものだろうか。"],
            ["An old ship's wheel hangs on the wall, its handles worn dark and smooth by hands.", "From one of E.'s ships, perhaps."]),
        new("msg_attic_tools", 2,
            ["板壁に、のこぎりや差し金がきちんと掛けてある。", "どれも使いこまれているが、手入れが行き届いている。"],
            ["Saws and a square hang in their places on the board.", "All well used, and all well kept."]),
        new("msg_attic_vice", 2,
            ["鉄の万力。口には何も挟まれていない。"],
            ["An iron vice, its jaws empty."]),
        new("msg_attic_bench_lamp", 2,
            ["細かい仕事のための小さなランプ。芯はまだ温かい。"],
            ["A small lamp for close work. The wick is still warm."]),
        new("msg_attic_sheet", 2,
            ["譜面台に一枚の楽譜。五線の上に、音符のかわりに形が並んでいる。", "丸、四角、三角、四角、ひし形。上に「この家の歌」と小さく書いてある。"],
            ["A single sheet on the stand. Along the staff, shapes stand in place of notes:", "a circle, a square, a triangle, a square, a diamond. Above them, in small letters: \"The house's song.\""]),
        new("msg_attic_lantern", 2,
            ["梁の鉤に掛けたランプが、屋根裏をやわらかく照らしている。"],
            ["The lantern on the beam's hook throws a soft light over the attic."]),
        new("msg_attic_log", 2,
            ["書見台に、革表紙の航海日誌が開いてある。", "右のページの下に、四隅の紙留めだけが残った空白がある。切符ほどの大きさだ。"],
            ["A leather-bound ship's log lies open on the lectern.", "Low on the right-hand page is an empty space with four paper corners, about the size of a ticket."]),
        new("msg_attic_case_plate", 2,
            ["蓋の真鍮板に文字がある。「この番号の時計のためだけに」", "番号のところだけが、すり減って読めない。"],
            ["A brass plate on the lid reads: \"For the chronometer of this number only.\"", "The number itself has been worn away."]),
        new("msg_attic_case_opened", 2,
            ["最後の数字を押すと、掛け金がかちりと外れ、蓋がゆっくり持ち上がった。", "中には紺のビロードが張られ、丸いくぼみがひとつ。ちょうどクロノメーターの大きさだ。"],
            ["At the last digit the catch lets go with a click, and the lid lifts slowly.", "Inside is a bed of dark blue velvet with one round hollow, just the size of the chronometer."]),
        new("msg_attic_case_empty", 2,
            ["ビロードのくぼみは空のままだ。持ち主の帰りを待っているように見える。"],
            ["The hollow in the velvet is still empty, as if waiting for its owner to come home."]),
    ];
}
