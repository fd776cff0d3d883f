using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.Stage;

/// <summary>
/// The result screen's texts: the note that "continue" goes on from just before the clear, the
/// heading of the official accounts, and the name of the ending reached. The Japanese texts are
/// authored on the screen; a player in another language gets the English ones.
/// </summary>
public class ResultController : Component
{
    public Text? _descriptionText;
    public Text? _officialText;
    /// <summary>The ending's name on its label.</summary>
    public Text? _endingTypeText;
    /// <summary>How many of the three endings the player has found.</summary>
    public Text? _endingsFoundText;

    private static readonly string[] TypeNamesJP = ["トゥルーエンド", "ノーマルエンド", "バッドエンド"];
    private static readonly string[] TypeNamesEN = ["TRUE END", "NORMAL END", "BAD END"];

    private bool IsJapanese => Define.IsJapanese(World.Services.Device.SystemLanguage);

    protected override void OnCreate() => ApplyLanguage();

    private void ApplyLanguage()
    {
        if (IsJapanese) return;
        if (_descriptionText != null) _descriptionText.Value = MS.MS_ENDING_MESSAGE_EN1;
        if (_officialText != null) _officialText.Value = CT.CT_OFFICIAL_SNS_TEXT;
    }

    /// <summary>
    /// Names the ending on the label (0 true, 1 normal, 2 bad; another index names the true ending,
    /// as the pictures do) and says how many of the three the player has found.
    /// </summary>
    public void ShowEnding(int index, int found)
    {
        if (index is < 0 or > 2) index = 0;
        if (_endingTypeText != null) _endingTypeText.Value = (IsJapanese ? TypeNamesJP : TypeNamesEN)[index];
        if (_endingsFoundText != null)
            _endingsFoundText.Value = IsJapanese ? $"見つけたエンディング　{found} / 3" : $"Endings found: {found} of 3";
    }
}
