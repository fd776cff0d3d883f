/*
 * Builds the story canvas as a tree of scene nodes and hands every story's text to the controller
 * that plays it. Canvas lays out backdrop, picture, text, page count and tap area, then adds a
 * StoryController whose fields point back at those nodes by path. The pages come from Stories.All,
 * and Field picks the controller field each story goes into. Nodes and paths are matched only by
 * their strings, so the two must change together.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Keyhole.Authoring.Stage;
using static Keyhole.Authoring.Stage.Build;
using static Keyhole.Authoring.Stage.FrontEnd;

namespace Keyhole.Authoring.Story;

/// <summary>
/// The story screen the title screen and the stage share: the picture in a thin gold frame, the
/// lines typed out below it, the page count, and one tap surface over everything.
/// </summary>
public static class StoryScreen
{
    /// <summary>
    /// Both the node's name and the root of every path handed to the controller.
    /// </summary>
    public const string CanvasName = "StoryCanvas";
    /// <summary>The pictures' size in pixels, and on the 1080 × 1920 frame.</summary>
    public const int PictureWidth = 1000, PictureHeight = 750;

    /// <param name="tutorial">The tutorial that follows the opening, if any (the stage's).</param>
    public static SceneNode Canvas(string? tutorial = null)
    {
        const string p = "/" + CanvasName;
        var canvas = Build.Canvas(null, CanvasName, 50, enabled: false);
        canvas.Component("ModalLayer");
        FillsWindow(Image(Ui(canvas, "StoryBackdrop", UiRect.Stretch()), "#0b0908"));
        Image(Ui(canvas, "StoryPaper", UiRect.Stretch()), "#2a211a40", texture: "paper", raycast: false);
        // Offsets run down from the top edge: 150 of margin plus half the picture's height, 525 in
        // all. The extra 16 leaves 8 on each side of the picture for the border.
        var frame = Ui(canvas, "StoryFrame", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -150 - PictureHeight / 2f), new Vector2(PictureWidth + 16, PictureHeight + 16)));
        Image(frame, "#00000000", border: 3, raycast: false);
        var picture = Ui(frame, "StoryImage", UiRect.Anchored(new Vector2(0.5f), Vector2.Zero, new Vector2(PictureWidth, PictureHeight)));
        var image = Image(picture, "#ffffff", raycast: false, enabled: false);
        ((JsonObject)image["fields"]!)["PreserveAspect"] = true;
        // 150 margin + 750 picture + 60 gap + 380, half the text's own height of 760, puts it 1340
        // below the top.
        var text = Label(canvas, "StoryText", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -150 - PictureHeight - 60 - 380), new Vector2(940, 760)), "", 44, TextColor, align: "UpperLeft");
        text.Component("TextSize");
        Label(canvas, "StoryPageText", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(300, 56)), "", 34, SubtleText, enabled: false);
        Label(canvas, "StoryNextMark", UiRect.Anchored(new Vector2(1, 0), new Vector2(-90, 90), new Vector2(80, 56)), "▼", 32, Gold);
        // Added after the other children, so that it lies over them and takes the tap.
        var next = Ui(canvas, "StoryNextArea", UiRect.Stretch());
        // A tap anywhere turns the story on, beside the frame of a wide window too.
        FillsWindow(Image(next, "#00000000"));
        next.Component("Button", new JsonObject { ["TargetGraphic"] = ".", ["OnClick"] = Json.List(Call(p, "StoryController", "TapForStory")) });

        var fields = new JsonObject
        {
            ["_storyCanvas"] = p, ["_storyText"] = p + "/StoryText", ["_storyImage"] = p + "/StoryFrame/StoryImage",
            ["_useStoryPage"] = true, ["_storyPageText"] = p + "/StoryPageText", ["_intervalForCharacterDisplay"] = 0.05f,
        };
        // One array entry per page, each wrapping its lines in a List: the opening's three pages
        // give Lists of 2, 2 and 4 lines.
        foreach (var (id, pages) in Stories.All)
            fields[Field(id)] = new JsonArray(pages.Select(page => (JsonNode)new JsonObject
            {
                ["List"] = new JsonArray(page.Select(l => (JsonNode)new JsonObject
                {
                    ["storyImageName"] = l.Picture, ["storyTextJP"] = l.Japanese, ["storyTextEN"] = l.English,
                }).ToArray()),
            }).ToArray());
        // Without a tutorial both fields are left out, not written as false or null.
        if (tutorial != null) { fields["_connectToTutorial"] = true; fields["_tutorialController"] = tutorial; }
        canvas.Component("StoryController", fields);
        return canvas;
    }

    /// <summary>
    /// A story added to Stories.All needs a case here, or building the canvas throws.
    /// </summary>
    private static string Field(string id) => id switch
    {
        Stories.Opening => "_scenarioListItemsForOpening",
        Stories.True => "_scenarioListItemsForEnding1",
        Stories.Normal => "_scenarioListItemsForEnding2",
        Stories.Bad => "_scenarioListItemsForEnding3",
        _ => throw new ArgumentException($"unknown story {id}"),
    };
}
