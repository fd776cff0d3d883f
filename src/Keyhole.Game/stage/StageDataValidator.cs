/*
 * Walks every object of a built scene and throws a SceneLoadException at the first broken rule, so
 * one load reports one fault. Event groups are checked in a first pass; a second pass sends each
 * component to the check for its type and then runs the animator rules on the object. Faults are
 * located by a JSON path worked out from the object's place in the hierarchy. The scene source at
 * the end wraps another source and runs these checks on both its incremental and its direct build.
 */
using Keyhole.Engine;
using Keyhole.Engine.Serialization;
using Keyhole.Game.Animators;
using Keyhole.Game.Foundation;
using Keyhole.Game.Gimmicks;

namespace Keyhole.Game.Stage;

/// <summary>
/// Checks a loaded stage for the rules the stage relies on that the file format cannot state: every
/// event group names a room, every entry that asks for an animator or object names one, every
/// object-state target exists, every animator has what it moves. A break is reported as a load failure naming the file and the place.
/// </summary>
public static class StageDataValidator
{
    public static void Validate(Scene scene, string file)
    {
        // Walked by index without gathering lists: a stage holds thousands of plain meshes, and this
        // runs inside a frame of the load.
        foreach (var o in scene.AllObjects())
        {
            // This pass looks only for stage managers, so a misnamed event group is reported ahead
            // of any fault in a single component.
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is StageManager stage) ValidateEventGroups(stage, file);
        }
        foreach (var o in scene.AllObjects())
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                switch (components[i])
                {
                    case TouchEvent touch: ValidateTouchEvent(touch, file); break;
                    case ObjectStateManager states: ValidateObjectStates(states, file); break;
                    case GimmickManager gimmick: ValidateGimmick(gimmick, file); break;
                    case ButtonAnimator { _targetObject: null } button:
                        throw Fail(file, ComponentLocation(button) + ".fields._targetObject", "a button must name the part that moves when it is pressed");
                    case UnlockKeyAnimator { _key: null } key:
                        throw Fail(file, ComponentLocation(key) + ".fields._key", "an unlock-key animator must name its key");
                }
            // Called once per object, after its components have passed, and given the whole object
            // rather than one component.
            AnimatorRules.Validate(o, file);
        }
    }

    private static void ValidateEventGroups(StageManager stage, string file)
    {
        // Without both the event panel and the cameras there are no two sets of names to compare,
        // so the check is skipped.
        if (stage._roomEventsPanel == null || stage._camerasTransform == null) return;
        // Inactive viewpoints count as rooms too. Names are compared ordinally, so a group "hall"
        // does not match a room "Hall".
        var rooms = stage._camerasTransform.SceneObject.GetComponentsInChildren<RoomInfo>(includeInactive: true)
            .Select(r => r.SceneObject.Name).ToHashSet(StringComparer.Ordinal);
        // Checked in one direction only: a group needs a room, but a room without a group passes.
        foreach (var group in stage._roomEventsPanel.Children)
            if (!rooms.Contains(group.SceneObject.Name))
                throw Fail(file, ObjectLocation(group.SceneObject) + ".name",
                    $"the event group \"{group.SceneObject.Name}\" names no room; the rooms are {string.Join(", ", rooms.Order(StringComparer.Ordinal))}");
    }

    private static void ValidateTouchEvent(TouchEvent touch, string file)
    {
        // The place is put into words only for a fault.
        string At() => ComponentLocation(touch) + ".fields";
        if (touch.useRefreshObjectStateBeforeGimmick && touch.objectStateManager == null)
            throw Fail(file, At() + ".objectStateManager", "useRefreshObjectStateBeforeGimmick is set but no objectStateManager is named");
        for (int i = 0; i < touch.EventItemList.Count; i++)
        {
            var e = touch.EventItemList[i];
            string Entry() => $"{At()}.EventItemList[{i}]";
            // Has to come before the checks below, which read the entry's fields.
            if (e == null) throw Fail(file, Entry(), "an entry cannot be null");
            if (e.useEventAnimator && e.eventAnimator == null)
                throw Fail(file, Entry() + ".eventAnimator", "useEventAnimator is set but the entry names no animator");
            if (e.eventType == TouchEventType.SET_OR_GET_ITEM && e.eventItemObject == null)
                throw Fail(file, Entry() + ".eventItemObject", "a SET_OR_GET_ITEM entry must name the object of its item");
            if (e.useImmediatelyRefreshObjectState && e.objectStateManager == null)
                throw Fail(file, Entry() + ".objectStateManager", "useImmediatelyRefreshObjectState is set but the entry names no objectStateManager");
        }
    }

    private static void ValidateObjectStates(ObjectStateManager states, string file)
    {
        string At() => ComponentLocation(states) + ".fields._targetObjects";
        for (int i = 0; i < states._targetObjects.Count; i++)
        {
            var t = states._targetObjects[i];
            // A null entry fails here, which is what makes the t! below sound. An entry without a
            // target passes if it uses an animator, since ObjectStateManager can apply the
            // animator alone.
            if (t?.target == null && !(t?.useEventAnimator ?? false))
                throw Fail(file, $"{At()}[{i}].target", "the target object is missing");
            if (t!.useEventAnimator && t.eventAnimator == null)
                throw Fail(file, $"{At()}[{i}].eventAnimator", "useEventAnimator is set but no animator is named");
        }
    }

    private static void ValidateGimmick(GimmickManager g, string file)
    {
        string At() => ComponentLocation(g) + ".fields";
        if (!g._gimmickId.StartsWith(AppProperty.PREFIX.GIMMICK, StringComparison.Ordinal))
            throw Fail(file, At() + "._gimmickId", $"a puzzle's id must begin with \"{AppProperty.PREFIX.GIMMICK}\" (it is \"{g._gimmickId}\")");
        int n = g._buttonList.Count;
        // Rejecting an empty puzzle first keeps the range 0 to n - 1 used below from being empty.
        if (n == 0) throw Fail(file, At() + "._buttonList", "a puzzle must list its buttons");
        for (int i = 0; i < n; i++)
        {
            var b = g._buttonList[i];
            if (b == null) throw Fail(file, $"{At()}._buttonList[{i}]", "a button cannot be null");
            // Since index and position must agree, a button listed twice is caught: its single
            // index cannot equal both positions.
            if (b._buttonIndex != i)
                throw Fail(file, $"{At()}._buttonList[{i}]", $"the button at position {i} has _buttonIndex {b._buttonIndex}; it must be its position");
            // The link must hold both ways, so a button cannot be listed by one puzzle while
            // pointing to another.
            if (b._gimmickManager != g)
                throw Fail(file, $"{At()}._buttonList[{i}]", "the button's _gimmickManager is " + (b._gimmickManager == null ? "not set" : $"another puzzle (\"{b._gimmickManager._gimmickId}\")"));
        }
        var answer = g._answerList;
        switch (g.Kind)
        {
            case GimmickKind.Dial:
                if (answer.Count != n) throw Fail(file, At() + "._answerList", $"a dial puzzle needs one answer entry per button: {n} buttons, {answer.Count} entries");
                break;
            case GimmickKind.Sorting:
                // Sorted, the answer must read 0 to n - 1, so no button is missing or repeated.
                // With three buttons [2, 0, 1] passes, while [0, 0, 2] fails.
                if (answer.Count != n || !answer.Order().SequenceEqual(Enumerable.Range(0, n)))
                    throw Fail(file, At() + "._answerList", $"a sorting answer must put each of the {n} buttons in one slot: [{string.Join(", ", answer)}] is not an order of 0 to {n - 1}");
                break;
            default:
                // Here entries are button indices, and they may repeat or outnumber the buttons.
                // With three buttons [2, 0, 2, 1] passes, while [0, 3] fails at entry 1. An empty
                // answer skips this loop and is caught after it.
                for (int i = 0; i < answer.Count; i++)
                    if (answer[i] < 0 || answer[i] >= n)
                        throw Fail(file, $"{At()}._answerList[{i}]", $"the answer names button {answer[i]}, but the puzzle has buttons 0 to {n - 1}");
                if (answer.Count == 0) throw Fail(file, At() + "._answerList", "the puzzle has no answer");
                break;
        }
    }

    /// <summary>
    /// Only builds the exception; each caller throws it, which lets the compiler see that the path
    /// ends there.
    /// </summary>
    internal static SceneLoadException Fail(string file, string location, string problem) => new(file, location, 0, 0, problem);

    /// <summary>The JSON location of an object as the scene file lays it out ($.objects[i].children[j]...).</summary>
    public static string ObjectLocation(SceneObject o)
    {
        // Recurses up to the root and adds one step per level on the way back: the second child of
        // the first root gives $.objects[0].children[1].
        if (o.Parent is { } parent) return $"{ObjectLocation(parent)}.children[{parent.Transform.Children.ToList().IndexOf(o.Transform)}]";
        var roots = o.Scene?.RootObjects;
        // An object that belongs to no scene is given index 0.
        return $"$.objects[{(roots == null ? 0 : roots.ToList().IndexOf(o))}]";
    }

    // A file lists an object's components after its transform, which it never names.
    internal static string ComponentLocation(Component c) =>
        $"{ObjectLocation(c.SceneObject)}.components[{c.SceneObject.Components.ToList().IndexOf(c) - 1}]";
}

/// <summary>A scene source whose stages are validated before they are handed to the scene manager.</summary>
public sealed class ValidatedStageSource(JsonSceneSource inner) : IIncrementalSceneSource
{
    /// <summary>
    /// A null build is passed on as null; otherwise validation is chained onto the build and
    /// receives the scene it yields.
    /// </summary>
    public SceneBuild? BeginBuild(World world, string name) =>
        inner.BeginBuild(world, name)?.Then(scene => StageDataValidator.Validate(scene, inner.PathOf(name)));

    public Scene? Build(World world, string name)
    {
        var scene = inner.Build(world, name);
        // A fault throws from here, so the caller never receives the broken scene; a null scene is
        // returned unchecked.
        if (scene != null) StageDataValidator.Validate(scene, inner.PathOf(name));
        return scene;
    }
}
