namespace Keyhole.Game.Foundation;

/// <summary>The player's settings; volumes run from 0 to 10.</summary>
[Serializable]
public class SaveConfig
{
    public bool configBgm = true;
    public float configBgmVolume = 5.0f;
    public bool configSe = true;
    public float configSeVolume = 5.0f;
    public bool configVibration = true;
}
