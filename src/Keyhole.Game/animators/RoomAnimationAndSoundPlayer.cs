using Keyhole.Engine;
using Keyhole.Game.Sound;
using Keyhole.Game.Stage;

namespace Keyhole.Game.Animators;

/// <summary>
/// A room's looping effect (moving flames, a glowing mesh, its crackle), started by the stage when
/// its room is shown and its conditions hold, and stopped otherwise. Its sound loops on the sound
/// manager's loop voice, so stopping it leaves the effects that are still sounding alone.
/// </summary>
public class RoomAnimationAndSoundPlayer : Component
{
    public AnimationPlayer? _animator;
    public string _clipName = "";
    public string _animationSound = "";
    public List<AndOrLockRestrictListItem> _andOrLockRestrictEnableList = [];
    public bool _useSwitchObject;
    public SceneObject? _objectToShow;
    public SceneObject? _objectToHide;
    public bool _useMeshEmissionColor;
    public MeshRenderer? _mesh;
    public Color _defaultMeshEmissionColor;
    // Set while this effect has its sound on the loop voice.
    [NonSerialized] private bool _soundStarted;

    /// <summary>True while the effect runs (its player is on).</summary>
    public bool IsPlaying => _animator != null && _animator.IsActiveAndEnabled;

    protected override void OnCreate() => StopAnimation();

    // The sound manager outlives the stage: an effect that goes with its scene takes its sound along.
    protected override void OnDestroyed()
    {
        if (_soundStarted) StopSound();
    }

    public List<AndOrLockRestrictListItem> GetAndOrLockRestrictEnableList() => _andOrLockRestrictEnableList;

    public void PlayAnimation()
    {
        if (_animator == null || _animator.IsActiveAndEnabled || string.IsNullOrEmpty(_clipName)) return;
        if (_useSwitchObject)
        {
            _objectToShow?.SetActive(true);
            _objectToHide?.SetActive(false);
        }
        if (_useMeshEmissionColor && EmissiveMaterial() is { } material)
        {
            material.EnableKeyword(Material.EmissionKeyword);
            material.SetColor(Material.EmissionColor, _defaultMeshEmissionColor);
        }
        _animator.Enabled = true;
        _animator.Play(_clipName, 0, 0f);
        PlaySound();
    }

    public void StopAnimation()
    {
        if (_animator == null || !_animator.IsActiveAndEnabled) return;
        // Back to the rest pose before the player goes off.
        _animator.Rebind();
        _animator.Evaluate(0f);
        _animator.Enabled = false;
        _animator.StopPlayback();
        if (_useSwitchObject)
        {
            _objectToShow?.SetActive(false);
            _objectToHide?.SetActive(true);
        }
        if (_useMeshEmissionColor && EmissiveMaterial() is { } material)
        {
            material.SetColor(Material.EmissionColor, _defaultMeshEmissionColor);
            material.DisableKeyword(Material.EmissionKeyword);
        }
        StopSound();
    }

    /// <summary>Stops this effect's loop; one-shot effects keep sounding.</summary>
    public void StopSound()
    {
        if (string.IsNullOrEmpty(_animationSound)) return;
        _soundStarted = false;
        SoundManager.Instance?.StopLoopSE(_animationSound);
    }

    public void PlaySound()
    {
        if (string.IsNullOrEmpty(_animationSound)) return;
        _soundStarted = true;
        SoundManager.Instance?.PlayLoopSE(_animationSound);
    }

    // The renderer's own copy, so other objects that share the material do not glow with it.
    private Material? EmissiveMaterial() => _mesh is { Materials.Count: > 0 } mesh ? mesh.GetOwnMaterial(0) : null;
}
