namespace Keyhole.Authoring.Story;

/// <summary>
/// The study's opening and its three endings. Each line names its picture (an empty name keeps the
/// one on show). The endings follow from how the player takes the key that lies in the fire once the
/// studs are solved: from the ash, once the fire has been waited out by the clock, the true one with
/// the pocket watch back on its stand as the letter asks and the normal one without; the bad one when
/// the key is snatched from the embers while the fire still burns.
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
                new("story_op001_3", "部屋じゅうの時計が、十時十分で止まっている。", "Every clock in the room has stopped at ten past ten."),
                new("", "この部屋の主は、秘密をひとつ、またひとつと隠していったらしい。", "Whoever lived here hid their secrets one inside another."),
                new("", "出口は、きっとこの部屋のどこかにある。", "Somewhere in this room there must be a way out."),
            ],
        ]),
        (True,
        [
            [
                new("story_ed001_1", "火が落ちるのを待って、灰の中から鍵を拾い上げた。", "You wait for the fire to die, then lift the key out of the ash."),
                new("", "鍵は音もなく回り、扉が開いた。廊下の奥に、誰かが灯したような明かりが見える。", "It turns without a sound. Down the hall a lamp is burning, as if someone had lit it for you."),
            ],
            [
                new("story_ed001_2", "廊下の先の玄関は、夜明けに向かって開いていた。", "At the end of the hall the front door stands open to the dawn."),
                new("", "振り返ると、書斎の窓にはまだランプが灯っている。中の時計は、また時を刻みはじめていた。", "Looking back, you see the lamp still lit in the study window. The clocks inside are ticking again."),
            ],
            [
                new("story_ed001_3", "坂を下り、目を覚ましはじめた町へ歩いていく。", "You walk down the hill into the waking town."),
                new("", "どこかで鐘が鳴った。十時十分ではない、ほんとうの時刻を告げる鐘が。", "Somewhere a bell strikes: not ten past ten, but the true hour."),
                new("", "――トゥルーエンド", "— True Ending"),
            ],
        ]),
        (Normal,
        [
            [
                new("story_ed002_1", "鍵を手に、暗い廊下へ飛び出した。後ろは振り返らなかった。", "Key in hand, you hurry out into the dark hall without looking back."),
                new("", "背後で書斎が静まりかえる。時計はまた、十時十分で止まったのだろう。", "Behind you the study falls silent. The clocks must have stopped at ten past ten again."),
            ],
            [
                new("story_ed002_2", "外は灰色の夜明けだった。あなたは自由だ。", "Outside, a grey dawn. You are free."),
                new("", "それでも、あの部屋に読まれるのを待っていた何かを、置いてきた気がしてならない。", "Still, you cannot shake the feeling that something in that room was waiting for you."),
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
                new("story_ed003_2", "闇の中で、時計が一斉に十時十分を指して止まった。", "In the dark, every clock stops at ten past ten."),
                new("", "気がつくと、見知らぬ書斎の椅子に座っていた……", "When you come to, you are sitting in a study you have never seen..."),
                new("", "――バッドエンド", "— Bad Ending"),
            ],
        ]),
    ];

    /// <summary>Every picture the stories name, in order of first use.</summary>
    public static IEnumerable<string> Pictures =>
        All.SelectMany(s => s.Pages).SelectMany(p => p).Select(l => l.Picture).Where(n => n.Length > 0).Distinct();
}
