using AppProperty;
using Keyhole.Engine;
using Keyhole.Game.Foundation;
using Keyhole.Game.FrontEnd;
using Keyhole.Game.Sound;

namespace Keyhole.Game.Content;

/// <summary>
/// The share, review, defect-report and official-account buttons. Each plays the button sound
/// first. The desktop has no share sheet: a share opens the game's own share panel.
/// </summary>
public class PostController : Component
{
    public SharePanel? _sharePanel;

    private bool IsJapanese => Define.IsJapanese(World.Services.Device.SystemLanguage);

    /// <summary>The invitation, the hash tags and the store page, one a line.</summary>
    public static string ShareText(World world)
    {
        bool jp = Define.IsJapanese(world.Services.Device.SystemLanguage);
        return (jp ? Define.APP_SHARE_STRING_JP : Define.APP_SHARE_STRING_EN) + "\n"
            + (jp ? Define.APP_SHARE_TAG_JP : Define.APP_SHARE_TAG_EN) + "\n"
            + (jp ? Define.GOOGLE_PLAY_URL_JP : Define.GOOGLE_PLAY_URL_EN);
    }

    /// <summary>The ending card of a share ("true.png", "normal.png", "bad.png"); null for an id that is no ending.</summary>
    public static string? EndingCardName(string? endingId) => endingId switch
    {
        Define.STR_ED1 => "true.png",
        Define.STR_ED2 => "normal.png",
        Define.STR_ED3 => "bad.png",
        _ => null,
    };

    /// <summary>The card of the best ending the system record has reached (true, then normal, then bad); null before any.</summary>
    public static string? BestReachedEnding(SaveSystem? system) => system switch
    {
        { systemClearedEd1: true } => Define.STR_ED1,
        { systemClearedEd2: true } => Define.STR_ED2,
        { systemClearedEd3: true } => Define.STR_ED3,
        _ => null,
    };

    /// <summary>Where the card of an ending lies among the packaged files, or null.</summary>
    public static string? EndingCardPath(World world, string? endingId) =>
        EndingCardName(endingId) is { } name && GameContent.Of(world) is { } root ? Path.Combine(root, "share", name) : null;

    /// <summary>Shares the game, with the card of the best ending reached when there is one.</summary>
    public void ButtonClickForShare()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        var system = ConfigController.LoadOrNull<SaveSystem>(World, Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM);
        Share(EndingCardPath(World, BestReachedEnding(system)));
    }

    /// <summary>The ending screen's share: the same text with the card of the ending reached.</summary>
    public void ShareForEnding(string endingId)
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        Share(EndingCardPath(World, endingId));
    }

    private void Share(string? picture)
    {
        var text = ShareText(World);
        if (_sharePanel != null) _sharePanel.Show(text, picture);
        else World.Services.ShareSheet.Share(text, picture == null ? null : [picture]);
    }

    public void ButtonClickForReview()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        Links.Open(World, IsJapanese ? Define.GOOGLE_PLAY_URL_JP : Define.GOOGLE_PLAY_URL_EN);
    }

    public void ButtonClickForReport()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        Links.OpenMail(World, Mailer.MailtoUrl(World));
    }

    public void ButtonClickForTwitter()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        Links.Open(World, Define.OFFICIAL_TWITTER);
    }

    public void ButtonClickForLine()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        Links.Open(World, Define.OFFICIAL_LINE);
    }
}
