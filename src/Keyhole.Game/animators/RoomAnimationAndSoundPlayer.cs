using Keyhole.Engine;
using Keyhole.Game.Sound;
using Keyhole.Game.Stage;

namespace Keyhole.Game.Animators;

/// <summary>
/// A room's ambient effect, started by the stage when its room is shown and its conditions hold.
/// This version switches its two objects and stops its sound; the engine has no animation
/// controller yet, so a clip is only a name that marks the effect as playable, and the glowing
/// mesh is not driven.
/// </summary>
public class RoomAnimationAndSoundPlayer : Component
{
    public string _clipName = "";
    public string _animationSound = "";
    public List<AndOrLockRestrictListItem> _andOrLockRestrictEnableList = [];
    public bool _useSwitchObject;
    public SceneObject? _objectToShow;
    public SceneObject? _objectToHide;
    [NonSerialized] private bool _isPlaying;

    public bool IsPlaying => _isPlaying;

    public List<AndOrLockRestrictListItem> GetAndOrLockRestrictEnableList() => _andOrLockRestrictEnableList;

    public void PlayAnimation()
    {
        if (_isPlaying || string.IsNullOrEmpty(_clipName)) return;
        if (_useSwitchObject)
        {
            _objectToShow?.SetActive(true);
            _objectToHide?.SetActive(false);
        }
        _isPlaying = true;
    }

    public void StopAnimation()
    {
        if (!_isPlaying) return;
        _isPlaying = false;
        if (_useSwitchObject)
        {
            _objectToShow?.SetActive(false);
            _objectToHide?.SetActive(true);
        }
        StopSound();
    }

    public void StopSound()
    {
        if (!string.IsNullOrEmpty(_animationSound)) SoundManager.Instance?.StopSE();
    }

    public void PlaySound()
    {
        if (!string.IsNullOrEmpty(_animationSound)) SoundManager.Instance?.PlaySE(_animationSound);
    }
}
