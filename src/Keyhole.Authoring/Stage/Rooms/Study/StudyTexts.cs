/*
 * Holds the study's wording as static tables built once, when the class is first used, with
 * Japanese always placed before English. Room names are read through two lookups by id, while
 * items and messages are plain arrays with no lookup here. Each message carries an id, a kind
 * number and two lists of lines that match one for one, so a line added in one language needs its
 * partner in the other. Ids are plain strings repeated elsewhere: both animators on the cabinet
 * name "msg_cabinet_locked", and the compiler would not notice if a rename missed one. Several
 * messages also carry puzzle clues, so rewording them can change what a player is able to solve.
 */
using static Keyhole.Authoring.Stage.StageTexts;

namespace Keyhole.Authoring.Stage;

/// <summary>Every text of the study, in Japanese and English: the names of its viewpoints and items, and its messages.</summary>
public static class StudyTexts
{
    /// <summary>
    /// Each entry gives an id, then the Japanese name, then the English one. All three are strings,
    /// so swapping the two names would still compile and would simply show the wrong language. Ids
    /// must stay unique, because the lookups below take the first match and a second "room04" would
    /// never be reached through them. Those lookups compare ids and not positions, so the order
    /// here, with room20 and room21 ahead of room12, makes no difference to them. The readonly
    /// keyword fixes only the array reference; its elements could still be overwritten by a caller,
    /// and every later lookup would then see the change.
    /// </summary>
    public static readonly Place[] RoomNames =
    [
        new("room01", "書き物机", "The writing desk"),
        new("room02", "飾り棚", "The cabinet"),
        new("room03", "扉と本棚", "The door"),
        new("room04", "暖炉", "The fireplace"),
        new("room11", "机の上", "On the desk"),
        new("room20", "飾り棚へ", "Towards the cabinet"),
        new("room21", "飾り棚の扉", "The cabinet door"),
        new("room12", "引き出しの錠", "The drawer lock"),
        new("room22", "小さな金庫", "The strongbox"),
        new("room31", "本棚の中段", "The bookshelf"),
        new("room41", "暖炉の飾り鋲", "The studs on the fireplace"),
    ];

    /// <summary>
    /// Walks RoomNames from the start and returns the Japanese name of the first entry whose id
    /// equals the argument exactly, case included. For "room04" it passes three entries and returns
    /// 暖炉 from the fourth. An id that is not in the table, such as "Room04", an item id or null,
    /// makes First throw InvalidOperationException, so a mistyped room stops the caller at once and
    /// no blank name gets through. A new viewpoint therefore needs its row in the table before
    /// anything asks for its name.
    /// </summary>
    public static string JapaneseName(string room) => RoomNames.First(r => r.Id == room).Japanese;
    /// <summary>
    /// Runs the same search as JapaneseName but takes the other name from the row, so "room04"
    /// gives "The fireplace". Since both read one row, an id that works in one language works in
    /// the other, and an unknown id throws here too. The table is scanned again on each call, which
    /// costs little with so few rows.
    /// </summary>
    public static string EnglishName(string room) => RoomNames.First(r => r.Id == room).English;

    /// <summary>
    /// Uses the same id, Japanese, English layout as the rooms but is a separate table: the two
    /// lookups above never search it, so passing them "item001" throws. The messages below repeat
    /// these names in their own sentences and do not read them from here. 懐中時計 appears word for
    /// word in msg_stand_set, and 小さな鍵 in msg_watch_opened and msg_cabinet_opened, where the
    /// English says "little key" instead of "small key". Renaming an item therefore means searching
    /// the messages in both languages, or the player will read two names for one object.
    /// </summary>
    public static readonly Place[] Items =
    [
        new("item001", "懐中時計", "Pocket watch"),
        new("item002", "小さな鍵", "Small key"),
    ];

    // Message kinds: 0 system, 1 character, 2 narration.
    public static readonly Message[] Messages =
    [
        new("msg_window", 2,
            ["窓の外は深い夜だ。雲の切れ間から、月が静かにこちらを覗いている。", "窓枠は固く塗り込められていて、開きそうにない。"],
            ["Deep night outside. The moon looks in quietly through a gap in the clouds.", "The frame has been painted shut. It will not open."]),
        new("msg_picture", 2,
            ["古い港町の絵だ。隅に小さく「E.」と署名がある。", "額の裏をのぞいてみたが、何も隠されてはいなかった。"],
            ["A painting of an old harbour town. A small signature in one corner: \"E.\"", "You look behind the frame. Nothing is hidden there."]),
        new("msg_globe", 2,
            ["古い地球儀。いくつかの港町に、鉛筆で小さな丸がつけてある。", "誰かが旅をした跡だろうか。"],
            ["An old globe. Several harbour towns are circled in faint pencil.", "Places someone once travelled to, perhaps."]),
        new("msg_lamp", 2,
            ["真鍮のランプ。あたたかな光が机の上に溜まっている。", "この部屋の主は、遅くまでここで書き物をしていたらしい。"],
            ["A brass lamp. Its warm light pools across the desk.", "Whoever lived here wrote at this desk late into the night."]),
        new("msg_note", 2,
            ["引き出しの奥に、折りたたまれたメモがある。", "「時を刻むものは、その背中に秘密を抱く。」", "「背中の羅針盤は、私の航海の順にだけ開く。まず北へ、次に西へ、それから南へ、最後に東へ。航海を終えたら、竜頭を押しこむこと。」"],
            ["A folded note lies at the back of the drawer.", "\"Whatever keeps time keeps its secrets on its back.\"", "\"The compass on its back opens only to my voyage: north first, then west, then south, and last of all east. When the voyage is done, press in the crown.\""]),
        new("msg_cabinet_locked", 2,
            ["扉には鍵がかかっている。", "鍵穴はとても小さい。ふつうの鍵では入りそうにない。"],
            ["The door is locked.", "The keyhole is tiny. An ordinary key would never fit."]),
        new("msg_cabinet_opened", 2,
            ["小さな鍵を差し込んで回すと、カチリと音がして扉が開いた。", "中段に、数字の鍵盤がついた鉄の小箱が置いてある。", "蓋に文字が刻まれている。「わが時計を正しく並べよ。さすれば数を授けん。」"],
            ["The little key slides in and turns with a click. The door swings open.", "On the middle shelf stands a small iron strongbox with a keypad.", "Words are scratched into its lid: \"Set my clocks in their proper order, and they will give you the number.\""]),
        new("msg_letter", 1,
            ["封蝋の押された手紙だ。宛名は書かれていない。", "「この部屋で過ごした夜は、どれも静かで、それで十分だった。」", "「時計を止めずにいてくれて、ありがとう。出ていく前に、私の懐中時計を台に掛けておいてほしい。時計は、在るべき場所でしか時を刻みつづけられないから。」", "「最後の鍵のことは、暖炉の火が知っている。鍵は、EMBER――熾火の中に眠っている。」", "手紙はそこで終わっている。"],
            ["A letter sealed with wax. No name is written on it.", "\"Every night I spent in this room was quiet, and it was enough.\"", "\"Thank you for keeping my clocks running. Before you go, hang my pocket watch back on its stand: a clock only keeps going in its proper place.\"", "\"The fire knows about the last key. It sleeps in every EMBER.\"", "The letter ends there."]),
        new("msg_plant", 2,
            ["よく手入れされた鉢植え。", "土はまだ湿っている。つい最近まで、誰かがここにいたのだ。"],
            ["A well-kept pot plant.", "The soil is still damp. Someone was here not long ago."]),
        new("msg_mirror", 2,
            ["丸い鏡に、ランプの灯りが小さく映っている。"],
            ["The round mirror holds a small reflection of the lamp."]),
        new("msg_door", 2,
            ["部屋の扉。しっかりと鍵がかかっている。", "この扉の鍵も、きっとこの部屋のどこかにある。"],
            ["The door out of the study. It is firmly locked.", "Its key must be somewhere in this room, too."]),
        new("msg_books", 2,
            ["時計の修理や航海術の本が、ぎっしりと並んでいる。", "三段目には、『時計論』全四巻が並んでいる。", "その下の段には、一冊ぶんの隙間が空いている。"],
            ["Shelves packed with books on mending clocks and on navigation.", "On the third shelf stand the four volumes of \"On Clocks\".", "On the shelf below, there is a gap where one book is missing."]),
        new("msg_clock", 2,
            ["置き時計が、静かに時を刻んでいる。", "針は十時十分を指している。"],
            ["A mantel clock ticks quietly.", "Its hands point to ten past ten."]),
        new("msg_fire", 2,
            ["暖炉の火は小さくなり、熾火だけが赤く光っている。", "手をかざすと、まだほんのりと暖かい。"],
            ["The fire has burned low; only the embers glow red.", "Held out over them, your hands still feel a little warmth."]),
        new("msg_fire_letter", 2,
            ["五つ目の鋲を押すと、火格子の奥でカチリと音がした。手紙の言葉を思い出し、暖炉の前にかがみこむ。", "火格子がずれて、熾火の中に鉄の鍵が一本のぞいている。赤く焼けていて、とても素手ではつかめない。", "火が燃え尽きるまで、待つしかなさそうだ。マントルピースの置き時計のそばで、時が過ぎるのを待とうか。"],
            ["As the fifth stud goes in, something clicks behind the grate. Remembering the letter, you kneel in front of the hearth.", "The grate has shifted, and an iron key shows among the embers. It glows red; no bare hand could hold it.", "There is nothing for it but to wait for the fire to burn out. Perhaps sit by the mantel clock and let the time pass."]),
        new("msg_key_hot", 2,
            ["鍵は熾火の中で、まだ赤々と光っている。", "いま手を伸ばせば、ただでは済まないだろう。置き時計のそばで、火が燃え尽きるのを待ったほうがいい。"],
            ["The key still glows red among the embers.", "Reach in now and you will pay for it. Better to wait by the clock until the fire has burned out."]),
        // Waiting by the clock: the watch on its stand ticks with it, or the stand stands empty beside it;
        // then the fire dies.
        new("msg_fire_out", 2,
            ["暖炉の前に腰をおろし、置き時計の音に耳をすませる。", "やがて時計が鳴った。台に掛けた懐中時計も、置き時計と歩調をそろえて時を刻んでいる。"],
            ["You sit down before the hearth and listen to the mantel clock.", "At length it chimes. On its stand, the pocket watch ticks along in step with it."]),
        new("msg_fire_out_stand", 2,
            ["暖炉の前に腰をおろし、置き時計の音に耳をすませる。", "やがて時計が鳴った。そのかたわらで、懐中時計を掛けるための台だけが、ぽつんと空いている。"],
            ["You sit down before the hearth and listen to the mantel clock.", "At length it chimes. Beside it, the little stand made for a pocket watch is still empty."]),
        new("msg_fire_ash", 2,
            ["火は静かに燃え尽きた。灰の中で、鍵が黒く冷えている。"],
            ["The fire quietly dies away. The key lies in the grey ash, dark and cool."]),
        new("msg_drawer_unlocked", 2,
            ["カチリと音がして、小さな錠が外れた。", "これで引き出しを開けられる。"],
            ["With a click, the little lock lets go.", "The drawer can be pulled out now."]),
        new("msg_watch_opened", 2,
            ["竜頭を押しこむと、裏蓋の中央の小窓がぱちんと開いた。", "中で、小さな鍵が光っている。"],
            ["As you press the crown, the little hatch in the middle of the back springs open.", "A small key glints inside."]),
        new("msg_shelf_hatch", 2,
            ["巻を順に並べると、下の段の奥で板がぱたりと倒れた。", "奥の真鍮板に、数字が刻まれている。「4 7 1 9」"],
            ["With the volumes in order, a panel at the back of the shelf below falls open.", "On the brass plate behind it, four numbers are engraved: 4 7 1 9."]),
        new("msg_shelf_plate", 2,
            ["真鍮板には「4 7 1 9」と刻まれている。"],
            ["The brass plate is engraved: 4 7 1 9."]),
        new("msg_strongbox_opened", 2,
            ["ガチャリと音がして、小箱の蓋が開いた。", "中から、封蝋の押された手紙が出てきた。"],
            ["With a clunk, the strongbox's lid swings up.", "Inside lies a letter sealed with wax."]),
        new("msg_studs_stuck", 2,
            ["暖炉のまぐさに、E・M・B・R と刻まれた真鍮の鋲が四つ並んでいる。", "どれも煤がこびりついて固まっている。何のためのものか分からないうちは、無理に押さないほうがよさそうだ。"],
            ["Four brass studs sit in the lintel, marked E, M, B and R.", "They are caked fast with soot. Until you know what they are for, you had better not force them."]),
        new("msg_watch_lock", 2,
            ["裏蓋に、N・E・S・W の鋲がついた小さな羅針盤がある。", "決まった順に押すと開く錠のようだ。順番が分からないうちは、手の出しようがない。"],
            ["On the back is a small compass rose with four studs: N, E, S and W.", "It looks like a lock that opens to a set order. Without knowing the order, there is nothing to try."]),
        new("msg_strongbox_code", 2,
            ["数字の鍵盤と四桁の表示窓がついた、鉄の小箱だ。番号が分からなければ、当てずっぽうでは夜が明けてしまう。", "蓋の文字：「わが時計を正しく並べよ。さすれば数を授けん。」"],
            ["A small iron strongbox with a keypad and a window for four digits. Without the code, guessing would take all night.", "The words on its lid: \"Set my clocks in their proper order, and they will give you the number.\""]),
        new("msg_stand_empty", 2,
            ["ビロード張りの小さな台。真鍮の鉤は、ちょうど懐中時計が掛かるほどの大きさだ。いまは何も掛かっていない。"],
            ["A small velvet stand with a brass hook, just the size for a pocket watch. Nothing hangs on it."]),
        new("msg_stand_set", 2,
            ["懐中時計を台に掛けた。あつらえたようにぴったりだ。", "針は置き時計と同じ十時十分。耳を寄せると、置き時計と歩調をそろえて、かすかに時を刻みはじめた。"],
            ["You hang the pocket watch on the stand. It fits as if made for it.", "Its hands show ten past ten, like the mantel clock's. Listen closely: it has begun to tick, in step with the clock."]),
    ];
}
