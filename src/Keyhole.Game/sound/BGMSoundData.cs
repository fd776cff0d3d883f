namespace Keyhole.Game.Sound;

/// <summary>One entry of the music list: the name callers ask for, its clip and its own loudness.</summary>
[Serializable]
public class BGMSoundData
{
    public string bgmName = "";
    public string? audioClip;
    public float volume = 1.0f;
}
