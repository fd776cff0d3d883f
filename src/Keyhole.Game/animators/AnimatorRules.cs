/*
 * Checks the components of one scene object and stops at the first break by throwing. Validate
 * takes them in order, and a switch on the type sets a field name and a problem text, or leaves
 * both null when the rule holds. The two types that play a clip share ClipProblem for that test.
 * The failure carries the file, the component's location and the field.
 */
using Keyhole.Engine;
using Keyhole.Game.Stage;

namespace Keyhole.Game.Animators;

/// <summary>
/// The load-time rules of the animators: each names what it moves, and a clip it plays is a state of
/// its player. A break fails the stage's load with the file and the field.
/// </summary>
internal static class AnimatorRules
{
    public static void Validate(SceneObject o, string file)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Joins the component's location and the field, giving an ending such as
            // ".fields._door1".
            string At(string field) => StageDataValidator.ComponentLocation(c) + ".fields." + field;
            string? problem = null, field = null;
            switch (c)
            {
                // An item without a target counts as no item, so a list of three empty entries
                // still fails when no camera animator is set.
                case FreeMotionAnimator free when free._cameraAnimator == null && !free._freeAnimatorItems.Any(i => i?.target != null):
                    (field, problem) = ("_freeAnimatorItems", $"{c.GetType().Name} moves nothing: no item names a target, and there is no _cameraAnimator");
                    break;
                case RepeatObjectAnimator repeat when repeat._door1 == null && repeat._door2 == null:
                    (field, problem) = ("_door1", "RepeatObjectAnimator moves nothing: neither _door1 nor _door2 is named");
                    break;
                case AnimationAnimator clip:
                    (field, problem) = ClipProblem(clip._animator, clip._clipName);
                    break;
                // An empty step list needs no camera, so it passes without one.
                case CameraAnimator camera when camera._targetCamera == null && camera._changeCameraList.Count > 0:
                    (field, problem) = ("_targetCamera", "the camera animation has steps but names no _targetCamera");
                    break;
                case RoomAnimationAndSoundPlayer effect:
                    (field, problem) = ClipProblem(effect._animator, effect._clipName);
                    // Runs only while problem is null, so a clip problem found above is not
                    // overwritten.
                    if (problem == null && effect._useSwitchObject && effect._objectToShow == null && effect._objectToHide == null)
                        (field, problem) = ("_objectToShow", "_useSwitchObject is set but neither _objectToShow nor _objectToHide is named");
                    // The pattern rejects a null mesh as well as one with no materials.
                    if (problem == null && effect._useMeshEmissionColor && effect._mesh is not { Materials.Count: > 0 })
                        (field, problem) = ("_mesh", "_useMeshEmissionColor is set but no _mesh with a material is named");
                    break;
                case LightFlicker when o.GetComponent<Light>() == null:
                    (field, problem) = ("flicker", "LightFlicker needs a Light on the same object");
                    break;
            }
            if (problem != null) throw StageDataValidator.Fail(file, At(field!), problem);
        }
    }

    // A clip name needs a player, and the player a state of that name; no name at all is allowed.
    private static (string?, string?) ClipProblem(AnimationPlayer? player, string clipName)
    {
        // Tested before the player, so a component may leave both fields empty.
        if (string.IsNullOrEmpty(clipName)) return (null, null);
        if (player == null) return ("_animator", $"the clip \"{clipName}\" is named but no _animator plays it");
        // Names must match exactly, case included: a state "Open" does not satisfy the clip
        // "open".
        if (!player.States.Any(s => s.Name == clipName))
            return ("_clipName", $"the _animator has no state \"{clipName}\"; its states are {string.Join(", ", player.States.Select(s => s.Name))}");
        return (null, null);
    }
}
