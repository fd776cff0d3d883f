namespace Keyhole.Authoring.Story;

/// <summary>
/// The clockmaker's house: its opening and its three endings. Each line names its picture (an empty
/// name keeps the one on show). The endings follow from how the player takes the key that lies in the
/// study's fire at the very end: from the ash, once the fire has been waited out by the clock, the
/// true one with the pocket watch back on its stand and the chronometer in its case, the normal one
/// with either missing; the bad one when the key is snatched from the embers while the fire burns.
/// </summary>
public static class Stories
{
    public sealed record Line(string Picture, string Japanese, string English);

    public const string Opening = "op001", True = "ed001", Normal = "ed002", Bad = "ed003";

    public static readonly (string Id, Line[][] Pages)[] All =
    [
        (Opening,
        [
            [
                new("story_op001_1", "気がつくと、見知らぬ書斎の椅子に座っていた。", "When you come to, you are sitting in a study you have never seen."),
                new("", "机の上でランプが灯り、暖炉では火が小さく燃えている。", "A lamp glows on the desk, and a small fire burns in the hearth."),
            ],
            [
                new("story_op001_2", "扉には鍵がかかっていた。呼んでみても、誰も答えない。", "The door is locked. You call out; nobody answers."),
                new("", "窓の外は深い夜。月だけが、雲の切れ間からこちらを見ている。", "Outside the window lies deep night. Only the moon looks in through the clouds."),
            ],
            [
                new("story_op001_3", "暖炉の上の置き時計も、机の懐中時計も、十時十分を指したまま動かない。", "The clock on the mantelpiece and the watch on the desk have both stopped at ten past ten."),
                new("", "この家の時計は、どれもその時刻で止まっているのかもしれない。", "Perhaps every clock in the house stopped at that same minute."),
                new("", "主は「E.」とだけ名を残し、秘密をひとつ、またひとつと隠していったらしい。", "Whoever signed themselves \"E.\" hid their secrets here, one inside another."),
                new("", "出口は、きっとこの家のどこかにある。", "Somewhere in this house there must be a way out."),
            ],
        ]),
        (True,
        [
            [
                new("story_ed001_1", "火が落ちるのを待って、灰の中から鍵を拾い上げた。古い鉄の、ずしりと重い鍵だ。", "You wait for the fire to die, then lift the key out of the ash: an old iron key, heavy in the hand."),
                new("", "鍵を手に廊下へ出ると、大時計がゆっくりと時を打ちはじめた。", "As you step out into the hall, the tall clock begins slowly to strike."),
                new("", "一つ、二つ……五つ。港と同じ、ほんとうの時刻だ。", "One, two... five. The harbour's hour, the true one."),
            ],
            [
                new("story_ed001_2", "玄関の大きな鍵穴に差しこむと、鍵は音もなく回った。", "In the great keyhole of the front door the key turns without a sound."),
                new("", "扉の向こうで、夜が明けようとしていた。", "Beyond the door, the night is giving way to dawn."),
                new("", "書斎の台では懐中時計が、屋根裏のケースではクロノメーターが、いまも時を刻んでいるはずだ。", "Back in the study the watch ticks on its stand, and up in the attic the chronometer ticks in its case."),
            ],
            [
                new("story_ed001_3", "坂を下り、目を覚ましはじめた港町へ歩いていく。", "You walk down the hill into the waking harbour town."),
                new("", "塔の鐘が鳴った。十時十分ではない、ほんとうの朝を告げる鐘が。", "The tower bell rings out: not ten past ten, but a true morning at last."),
                new("", "――トゥルーエンド", "— True Ending"),
            ],
        ]),
        (Normal,
        [
            [
                new("story_ed002_1", "鍵を手に、暗い廊下を玄関へ急いだ。後ろは振り返らなかった。", "Key in hand, you hurry down the dark hall to the front door without looking back."),
                new("", "大時計は時を刻んでいる。けれど E. の時計のどれかは、あるべき場所に戻らないままだ。", "The tall clock ticks on, yet one of E.'s timepieces is still not where it belongs."),
                new("", "玄関の鍵が回り、背後で家が静まりかえった。", "The front door's lock turns, and the house falls silent behind you."),
            ],
            [
                new("story_ed002_2", "外は灰色の夜明けだった。あなたは自由だ。", "Outside, a grey dawn. You are free."),
                new("", "それでも、あの家に何かを置いてきた気がしてならない。", "Still, you cannot shake the feeling that you left something behind in that house."),
                new("", "――ノーマルエンド", "— Normal Ending"),
            ],
        ]),
        (Bad,
        [
            [
                new("story_ed003_1", "待ちきれずに、熾火の中の鍵をつかんだ。", "You cannot wait. You snatch the key from the embers."),
                new("", "熱さに指が開き、鍵は灰の奥へ消えた。火が落ち、ランプもふっと消える。", "It burns; your fingers open, and the key sinks into the ash. The fire dies, and the lamp goes out."),
            ],
            [
                new("story_ed003_2", "闇の中で、家じゅうの時計が一斉に十時十分を指して止まった。廊下の大時計も、また黙りこむ。", "In the dark, every clock in the house stops at ten past ten. Out in the hall, the tall clock falls silent too."),
                new("", "気がつくと、見知らぬ書斎の椅子に座っていた……", "When you come to, you are sitting in the chair of a study you have never seen..."),
                new("", "――バッドエンド", "— Bad Ending"),
            ],
        ]),
    ];

    /// <summary>Every picture the stories name, in order of first use.</summary>
    public static IEnumerable<string> Pictures =>
        All.SelectMany(s => s.Pages).SelectMany(p => p).Select(l => l.Picture).Where(n => n.Length > 0).Distinct();
}
