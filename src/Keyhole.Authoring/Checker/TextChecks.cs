using System.Reflection;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Serialization;
using Keyhole.Game.Foundation;
using Keyhole.Game.FrontEnd;
using Keyhole.Game.Story;

namespace Keyhole.Authoring.Checker;

/// <summary>
/// The texts that are not the stage's own tables: every line of the stories the stage and the title
/// screen tell, the dialogs' texts and the interface's words, each in Japanese and in English.
/// </summary>
internal static class TextChecks
{
    public const string HomeScene = "HomeScene";

    /// <summary>Checks the stage scene and the title screen of the same content folder (when it has one).</summary>
    public static void Run(StageModel model, IReadOnlyCollection<string> endings, Action<string> missing)
    {
        var scenes = new List<(string Name, Scene Scene, IEnumerable<string> Told)>
        {
            // A new game tells the opening; a clear tells its ending.
            (model.Scene.Name, model.Scene, endings.Prepend(Define.STR_OP1)),
        };
        var home = Path.Combine(model.ContentRoot, "scenes", HomeScene + ".json");
        if (File.Exists(home))
        {
            // The title screen replays every story once it is unlocked.
            var scene = new SceneLoader(new ContentAssets(model.ContentRoot)).LoadSceneFile(new World(), home, HomeScene);
            scenes.Add((HomeScene, scene, [Define.STR_OP1, Define.STR_ED1, Define.STR_ED2, Define.STR_ED3]));
        }
        foreach (var (name, scene, told) in scenes)
        {
            foreach (var story in scene.AllObjects().SelectMany(o => o.GetComponents<StoryController>()))
                Stories(name, story, told.ToHashSet(StringComparer.Ordinal), missing);
            foreach (var words in scene.AllObjects().SelectMany(o => o.GetComponents<LocalizedText>()))
            {
                if (string.IsNullOrWhiteSpace(words.japanese)) missing($"{name}: the words of {words.SceneObject.Path} have no Japanese text");
                if (string.IsNullOrWhiteSpace(words.english)) missing($"{name}: the words of {words.SceneObject.Path} have no English text");
            }
        }
        Dialogs(model, missing);
    }

    /// <summary>The stories of a story player by id, as the player keeps them.</summary>
    public static IEnumerable<(string Id, List<StoryController.ScenarioList> Pages)> Lists(StoryController s) =>
    [
        (Define.STR_OP1, s._scenarioListItemsForOpening), (Define.STR_ED1, s._scenarioListItemsForEnding1),
        (Define.STR_ED2, s._scenarioListItemsForEnding2), (Define.STR_ED3, s._scenarioListItemsForEnding3),
    ];

    private static void Stories(string scene, StoryController player, HashSet<string> told, Action<string> missing)
    {
        foreach (var (id, pages) in Lists(player))
        {
            int lines = 0;
            for (int p = 0; p < (pages?.Count ?? 0); p++)
            {
                var list = pages![p]?.List ?? [];
                for (int l = 0; l < list.Count; l++)
                {
                    lines++;
                    var where = $"{scene}: the story {id} (page {p + 1}, line {l + 1})";
                    if (string.IsNullOrWhiteSpace(list[l]?.storyTextJP)) missing($"{where} has no Japanese text");
                    if (string.IsNullOrWhiteSpace(list[l]?.storyTextEN)) missing($"{where} has no English text");
                }
            }
            // A story with nothing in it closes at once: the player would see no opening or no ending.
            if (lines == 0 && told.Contains(id)) missing($"{scene}: the story {id} has no lines");
        }
    }

    /// <summary>
    /// The dialogs' and notices' texts: each Japanese text of <see cref="MS"/> and its English twin
    /// (the same name with EN for JP), both there and not empty. Texts that come with the product
    /// settings are read from the content folder's settings.
    /// </summary>
    private static void Dialogs(StageModel model, Action<string> missing)
    {
        var settingsFile = Path.Combine(model.ContentRoot, "settings", "product.json");
        // A content folder without settings of its own ships with the game's.
        var settings = File.Exists(settingsFile) ? ProductSettings.Load(settingsFile, _ => null) : ProductSettings.LoadShipped();
        var texts = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var f in typeof(MS).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(string)))
            texts[f.Name] = (string?)f.GetValue(null);
        foreach (var p in typeof(MS).GetProperties(BindingFlags.Public | BindingFlags.Static).Where(p => p.PropertyType == typeof(string)))
            texts[p.Name] = ProductSettings.Names.Contains(p.Name) ? (settings.TryGet(p.Name, out var v) ? v : null) : (string?)p.GetValue(null);
        foreach (var (name, text) in texts)
        {
            // The language is the name's last part, before an optional number: MS_X_JP, MS_X_EN1.
            var language = System.Text.RegularExpressions.Regex.Match(name, "_(JP|EN)([0-9]*)$");
            if (!language.Success) continue;
            bool japanese = language.Groups[1].Value == "JP";
            var twin = name[..language.Index] + (japanese ? "_EN" : "_JP") + language.Groups[2].Value;
            if (string.IsNullOrWhiteSpace(text)) missing($"the dialog text {name} is empty");
            if (!texts.ContainsKey(twin)) missing($"the dialog text {name} has no {(japanese ? "English" : "Japanese")} twin {twin}");
        }
    }
}
