/*
 * Builds the result screen as a tree of scene nodes, and paints the three seal pictures in code.
 * Roots yields the canvas, which starts disabled, and the uploader node. StageFields gives the
 * stage controller the paths of those nodes, so the names used while building and the paths
 * written there must agree. The ending's card and seal are each chosen from three sprites whose
 * order is shared. Pictures runs apart from the node building and returns PNG bytes with their
 * paths.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.Build;
using static Keyhole.Authoring.Stage.FrontEnd;
using static Keyhole.Authoring.Stage.Icons;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// The stage's result screen after an ending: the ending's card in a gold frame with its seal and
/// name, the note that "continue" goes on from just before the clear, the share and exit buttons,
/// and the official accounts. Also the uploader of the stage's reports and the seals' pictures.
/// </summary>
public static class ResultScreen
{
    /// <summary>
    /// StageFields and the controller's fields reach nodes through this name, so it is the root of
    /// each absolute path below.
    /// </summary>
    public const string CanvasName = "ResultCanvas";
    private const string P = "/" + CanvasName;
    /// <summary>
    /// The frame, the card, the seal and the two labels under it are placed from this size, but
    /// everything from ResultDescription down has fixed offsets. At 700 the endings-found label is
    /// centred at -1170 and the note at -1360, so a card about 100 larger would push the label into
    /// the note.
    /// </summary>
    private const float CardSize = 700;

    /// <summary>The ending cards, true, normal, bad (the share pictures, packaged in share/).</summary>
    private static readonly string[] Cards = ["true", "normal", "bad"];
    /// <summary>
    /// Kept in the same order as Cards: Select assigns both by index, so a swap in one array alone
    /// would pair a card with another ending's seal.
    /// </summary>
    private static readonly string[] Seals = ["seal_true", "seal_normal", "seal_bad"];

    /// <summary>
    /// An iterator, so nodes are built as it is enumerated, and a second enumeration builds a
    /// second set.
    /// </summary>
    public static IEnumerable<SceneNode> Roots()
    {
        yield return Canvas();
        var uploader = new SceneNode("Uploader");
        uploader.Component("Uploader");
        yield return uploader;
    }

    /// <summary>The stage controller's references to the result screen and what it uses.</summary>
    public static void StageFields(JsonObject fields)
    {
        fields["_resultUICanvas"] = P;
        fields["_endCardImage"] = P + "/ResultCardFrame/ResultCard";
        fields["_endingTypeImage"] = P + "/ResultSeal";
        fields["_dialogController"] = "/DialogCanvas";
        fields["_uploader"] = "/Uploader";
        fields["_postController"] = "/" + ShareScreen.CanvasName;
    }

    private static SceneNode Canvas()
    {
        // Qualified with Build because this class's own Canvas method hides the imported one.
        var canvas = Build.Canvas(null, CanvasName, 48, enabled: false);
        canvas.Component("ModalLayer");
        Image(Ui(canvas, "ResultBackdrop", UiRect.Stretch()), "#0b0908");
        Image(Ui(canvas, "ResultPaper", UiRect.Stretch()), "#2a211a40", texture: "paper", raycast: false);
        Image(Ui(canvas, "ResultGlow", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -620), new Vector2(1500, 1500))), "#ffcf8a30", texture: "lamp_glow", raycast: false);

        // Offsets are measured from the middle of the top edge, so a more negative y lies lower on
        // the screen.
        var top = new Vector2(0.5f, 1);
        Words(canvas, "ResultHeader", UiRect.Anchored(top, new Vector2(0, -120), new Vector2(900, 90)), "ゲームクリア", "GAME CLEAR", 62, Gold, bold: true);
        Image(Ui(canvas, "ResultRule", UiRect.Anchored(top, new Vector2(0, -180), new Vector2(560, 3))), BorderColor, raycast: false);

        // The card's centre: its top edge stays at -230 whatever its size, and with 700 the centre
        // comes to -580.
        float cardY = -230 - CardSize / 2;
        // The extra 24 leaves a margin of 12 on each side of the card, where the border shows.
        var frame = Ui(canvas, "ResultCardFrame", UiRect.Anchored(top, new Vector2(0, cardY), new Vector2(CardSize + 24, CardSize + 24)));
        var frameImage = Image(frame, "#00000000", radius: 6, border: 4, raycast: false);
        ((JsonObject)frameImage["fields"]!)["BorderColor"] = "#f2d08cb3";
        var card = Ui(frame, "ResultCard", UiRect.Anchored(new Vector2(0.5f), Vector2.Zero, new Vector2(CardSize, CardSize)));
        Image(card, "#ffffff", sprite: Cards[0], raycast: false);
        card.Component("SelectImage", Select(".", Cards));

        // The 12 is the frame's margin, so the seal is centred on the frame's bottom edge, at -580
        // - 350 - 12 = -942, half over the card's frame and half below it.
        var seal = Ui(canvas, "ResultSeal", UiRect.Anchored(top, new Vector2(0, cardY - CardSize / 2 - 12), new Vector2(190, 190)));
        Image(seal, "#ffffff", sprite: Seals[0], raycast: false);
        seal.Component("SelectImage", Select(".", Seals));
        Label(canvas, "ResultEndingType", UiRect.Anchored(top, new Vector2(0, cardY - CardSize / 2 - 160), new Vector2(900, 90)), "", 60, Gold, bold: true);
        Label(canvas, "ResultEndingsFound", UiRect.Anchored(top, new Vector2(0, cardY - CardSize / 2 - 240), new Vector2(900, 60)), "", 36, TextColor);

        // The Japanese note is authored here; the controller puts the English one for other languages.
        Label(canvas, "ResultDescription", UiRect.Anchored(top, new Vector2(0, -1360), new Vector2(960, 130)), "「つづきから」でクリア直前からプレイできます", 38, SubtleText);

        TextButton(canvas, "ResultShareButton", UiRect.Anchored(top, new Vector2(-230, -1500), new Vector2(420, 124)), "シェアする", "SHARE",
            Call("/StageManager", "StageManager", "ButtonClickForShareForEnding"), 46, primary: true);
        TextButton(canvas, "ResultExitButton", UiRect.Anchored(top, new Vector2(230, -1500), new Vector2(420, 124)), "タイトルへもどる", "BACK TO TITLE",
            Call("/StageManager", "StageManager", "ButtonClickForStageExit"), 42);

        Image(Ui(canvas, "ResultOfficialRule", UiRect.Anchored(top, new Vector2(0, -1625), new Vector2(860, 2))), BorderColor, raycast: false);
        // Only Japanese text is given here, unlike the buttons, so the controller receives this
        // label as _officialText.
        Label(canvas, "ResultOfficial", UiRect.Anchored(top, new Vector2(0, -1675), new Vector2(700, 60)), "公式アカウント", 34, SubtleText);
        TextButton(canvas, "ResultOfficialXButton", UiRect.Anchored(top, new Vector2(-150, -1775), new Vector2(260, 96)), "X", "X",
            Call("/" + ShareScreen.CanvasName, "PostController", "ButtonClickForTwitter"), 38);
        TextButton(canvas, "ResultOfficialLineButton", UiRect.Anchored(top, new Vector2(150, -1775), new Vector2(260, 96)), "LINE", "LINE",
            Call("/" + ShareScreen.CanvasName, "PostController", "ButtonClickForLine"), 38);

        canvas.Component("ResultController", new JsonObject
        {
            ["_descriptionText"] = P + "/ResultDescription", ["_officialText"] = P + "/ResultOfficial", ["_endingTypeText"] = P + "/ResultEndingType",
            ["_endingsFoundText"] = P + "/ResultEndingsFound",
        });
        return canvas;
    }

    /// <summary>
    /// Expects three sprites in the order true, normal, bad; a shorter array throws, and a fourth
    /// entry would be ignored.
    /// </summary>
    private static JsonObject Select(string image, string[] sprites) => new()
    {
        ["_image"] = image, ["_sprite1"] = sprites[0], ["_sprite2"] = sprites[1], ["_sprite3"] = sprites[2],
    };

    // ---- the seals: a wax seal with a keyhole, gold for the true ending, pale blue-grey for the normal, oxblood for the bad ----

    public static IReadOnlyList<(string Path, byte[] Bytes)> Pictures() =>
    [
        ("interface/seal_true.png", Png(Seal(0xd9b25f, 0x7a5a26, 0xfff0c4))),
        ("interface/seal_normal.png", Png(Seal(0x9aa6b4, 0x4c5561, 0xe8eef4))),
        ("interface/seal_bad.png", Png(Seal(0x7a2626, 0x341010, 0xc98a7a))),
    ];

    private static Icons.Canvas Seal(int face, int rim, int shine)
    {
        var c = new Icons.Canvas();
        var centre = new Vector2(0.5f);
        // A wax blot with a wavy edge, a raised rim and a keyhole pressed into it.
        float Blot(Vector2 p)
        {
            // The radius swings by at most 0.028 around 0.44, so even the shifted shadow stays
            // inside the unit square. The angle is multiplied by whole numbers (9 and 5) so that
            // the edge meets itself without a step where Atan2 jumps from π to -π.
            var d = p - centre;
            float a = MathF.Atan2(d.Y, d.X);
            return d.Length() - (0.44f + 0.018f * MathF.Sin(a * 9) + 0.01f * MathF.Sin(a * 5 + 1));
        }
        // Later fills cover earlier ones, so the shadow comes first; subtracting the offset from p
        // moves the blot towards larger x and y.
        c.Fill(p => Blot(p - new Vector2(0.012f, 0.02f)), Rgb(0x000000, 0.45f));
        c.Fill(Blot, Rgb(rim));
        c.Fill(p => Circle(p, centre, 0.34f), p =>
        {
            // Position along the diagonal, from -1 at the lit side to 1 at the far side. The blend
            // towards face is then 0.15, 0.575 at the centre and 1, so shine is never quite pure.
            float t = Math.Clamp(Vector2.Dot(p - centre, Vector2.Normalize(new Vector2(1, 1))) / 0.34f, -1, 1);
            return Vector4.Lerp(Rgb(shine), Rgb(face), (t + 1) / 2 * 0.85f + 0.15f);
        });
        c.Fill(p => Ring(p, centre, 0.29f, 0.014f), Rgb(rim, 0.8f));
        // The smaller of the two distances joins the circle and the slot into one keyhole shape.
        c.Fill(p => MathF.Min(Circle(p, centre + new Vector2(0, -0.05f), 0.075f),
            RoundBox(p, centre + new Vector2(0, 0.06f), new Vector2(0.035f, 0.1f), 0.01f)), Rgb(rim));
        return c;
    }
}
