using System.Text.Json;
using System.Text.Json.Serialization;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.Content;

/// <summary>The promotion list as the server's "get_latest_pr.php" answers it.</summary>
public class ZipSeries
{
    public string? message;
    public List<DlPrItem>? pr;
    public int status;

    /// <summary>Entries beyond this many are not read: no real list comes near it.</summary>
    public const int MaxEntries = 200;

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, MaxDepth = 8, NumberHandling = JsonNumberHandling.Strict };

    /// <summary>The list in <paramref name="json"/>, or null when it is not one (not JSON, a status other than 1, no "pr").</summary>
    public static ZipSeries? Read(string json, out string? problem)
    {
        ZipSeries? list;
        try { list = JsonSerializer.Deserialize<ZipSeries>(json, Options); }
        catch (JsonException e) { problem = "not a promotion list: " + e.Message; return null; }
        if (list == null) { problem = "not a promotion list: empty"; return null; }
        if (list.status != 1) { problem = $"the list's status is {list.status}"; return null; }
        if (list.pr == null) { problem = "the list has no \"pr\""; return null; }
        if (list.pr.Count > MaxEntries) list.pr.RemoveRange(MaxEntries, list.pr.Count - MaxEntries);
        list.pr.RemoveAll(e => e == null);
        problem = null;
        return list;
    }
}

/// <summary>One promoted game of the downloaded list; each field is the JSON key of the same name.</summary>
public class DlPrItem
{
    public string? pr_id;
    public string? pr_message_jp;
    public string? pr_message_en;
    public string? pr_title_jp;
    public string? pr_title_en;
    public string? pr_description_jp;
    public string? pr_description_en;
    public string? pr_android_id;
    public string? pr_ios_id;
    public string? pr_url_android_jp;
    public string? pr_url_android_en;
    public string? pr_url_ios_jp;
    public string? pr_url_ios_en;
    public string? pr_image_url;
    public int pr_imp_count;
    public int pr_click_count;
    public string? pr_status;
}

/// <summary>An entry of this run's list with its state, the image element that shows it and the age of its cached picture.</summary>
public class PrItem : DlPrItem
{
    public PrStatus prStatus;
    public Keyhole.Engine.UI.Image? image;
    public string? imageSavedTime;

    public PrItem() { }

    public PrItem(DlPrItem from)
    {
        foreach (var field in typeof(DlPrItem).GetFields()) field.SetValue(this, field.GetValue(from));
        ConvertAndSetPrStatus(pr_status);
    }

    public void ConvertAndSetPrStatus(string? status) => prStatus = status == DB.DB_STATUS_CODE_STOP ? PrStatus.PR_STOP : PrStatus.PR_RELEASE;

    public void SetImageSavedTime(string? savedTime) => imageSavedTime = savedTime;

    public void SetImageObject(Keyhole.Engine.UI.Image? target) => image = target;

    public void OnCompleteLoadOrDownload(Texture? texture, string? cachedTime)
    {
        texture ??= GetTextureFromResource(pr_image_url ?? "");
        SetTextureToImage(texture);
        if (!string.IsNullOrEmpty(cachedTime) && cachedTime != imageSavedTime) imageSavedTime = cachedTime;
    }

    /// <summary>
    /// A picture of the same name built into the game, or none: the packaged picture named "pr_" (or
    /// "pr_en_" for any language but Japanese) followed by the file name without its extension.
    /// </summary>
    public static Texture? GetTextureFromResource(string filename)
    {
        var world = World.Current;
        if (world == null || string.IsNullOrEmpty(filename)) return null;
        var name = Path.GetFileName(ZulUtility.GetPathWithoutExtension(filename));
        if (name.Length == 0) return null;
        var english = !Define.IsJapanese(world.Services.Device.SystemLanguage);
        var resolver = world.Services.Bundles.AssetResolver;
        return resolver?.Resolve(typeof(Texture), (english ? "pr_" + Define.PATH_EN + "_" : "pr_") + name) as Texture;
    }

    public void SetTextureToImage(Texture? texture)
    {
        if (image == null) return;
        if (texture == null)
        {
            image.Sprite = null;
            if (image.Enabled) image.Enabled = false;
            return;
        }
        image.Sprite = new Sprite { Name = texture.Name, Texture = texture };
        if (!image.Enabled) image.Enabled = true;
    }
}
