namespace Keyhole.Game.Sound;

/// <summary>One entry of the effect list: the name callers ask for, its clip and its own loudness.</summary>
[Serializable]
public class SESoundData
{
    public string seName = "";
    public string? audioClip;
    public float volume = 1.0f;
}
