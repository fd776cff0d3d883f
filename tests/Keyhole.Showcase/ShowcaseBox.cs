using Keyhole.Engine;
using Keyhole.Engine.UI;

namespace Keyhole.Showcase;

/// <summary>
/// The showcase's one interaction: clicking the brass box rattles its lock and shows a message;
/// clicking the message puts it away. The room's music starts with the scene.
/// </summary>
public sealed class ShowcaseBox : Component, IPointerClickHandler
{
    public SceneObject? Message;
    /// <summary>The hint the message takes the place of while it is shown.</summary>
    public SceneObject? Hint;
    public string LockedSound = "lock_rattle";
    public string CloseSound = "button_switch12";
    public string Music = "bgm_game1";

    protected override void OnFirstFrame()
    {
        var music = World.Services.Audio.Music;
        music.Clip = Music;
        music.Loop = true;
        music.Volume = 0.6f;
        music.Play();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Message == null) return;
        World.Services.Audio.Effects.PlayOneShot(LockedSound);
        Message.SetActive(true);
        Hint?.SetActive(false);
    }

    /// <summary>Bound to the message panel's click.</summary>
    public void CloseMessage()
    {
        if (Message is not { ActiveSelf: true }) return;
        World.Services.Audio.Effects.PlayOneShot(CloseSound);
        Message.SetActive(false);
        Hint?.SetActive(true);
    }
}

/// <summary>Passes a click on the message panel to the box.</summary>
public sealed class ShowcaseMessage : Component, IPointerClickHandler
{
    public ShowcaseBox? Box;
    public void OnPointerClick(PointerEventData e) => Box?.CloseMessage();
}
