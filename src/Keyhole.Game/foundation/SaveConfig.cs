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

    // The desktop's own settings follow. A file written before they existed reads these defaults.

    /// <summary>The first-run privacy notice has been read and acknowledged.</summary>
    public bool configPrivacyAccepted;
    /// <summary>The anonymous reports and the promotion requests may be sent (the privacy switch).</summary>
    public bool configOnline = true;
    /// <summary>Size of messages, stories and hints: 0 normal, 1 large.</summary>
    public int configTextSize;
    /// <summary>How fast story lines are typed out, as a multiple of the authored speed: 0.5 slow, 1 normal, 0 instant (each line whole at once).</summary>
    public float configTextSpeed = 1.0f;
}
