using AppProperty;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.FrontEnd;

/// <summary>Puts the label's text in the player's language when the label is created.</summary>
public class LocalizedText : Keyhole.Engine.Component
{
    public string japanese = "";
    public string english = "";

    protected override void OnCreate()
    {
        if (GetComponent<Text>() is { } text)
            text.Value = Define.ByLanguage(World.Services.Device.SystemLanguage, japanese, english);
    }
}
