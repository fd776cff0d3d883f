using Keyhole.Engine;
using Keyhole.Engine.Serialization;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.Stage;

/// <summary>
/// Checks a loaded stage for the rules the stage relies on that the file format cannot state: every
/// event group names a room, every entry that asks for an animator or object names one, every
/// object-state target exists. A break is reported as a load failure naming the file and the place.
/// </summary>
public static class StageDataValidator
{
    public static void Validate(Scene scene, string file)
    {
        foreach (var stage in scene.AllObjects().SelectMany(o => o.GetComponents<StageManager>()))
            ValidateEventGroups(stage, file);
        foreach (var o in scene.AllObjects())
        {
            foreach (var touch in o.GetComponents<TouchEvent>()) ValidateTouchEvent(touch, file);
            foreach (var states in o.GetComponents<ObjectStateManager>()) ValidateObjectStates(states, file);
        }
    }

    private static void ValidateEventGroups(StageManager stage, string file)
    {
        if (stage._roomEventsPanel == null || stage._camerasTransform == null) return;
        var rooms = stage._camerasTransform.SceneObject.GetComponentsInChildren<RoomInfo>(includeInactive: true)
            .Select(r => r.SceneObject.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var group in stage._roomEventsPanel.Children)
            if (!rooms.Contains(group.SceneObject.Name))
                throw Fail(file, ObjectLocation(group.SceneObject) + ".name",
                    $"the event group \"{group.SceneObject.Name}\" names no room; the rooms are {string.Join(", ", rooms.Order(StringComparer.Ordinal))}");
    }

    private static void ValidateTouchEvent(TouchEvent touch, string file)
    {
        var at = ComponentLocation(touch) + ".fields";
        if (touch.useRefreshObjectStateBeforeGimmick && touch.objectStateManager == null)
            throw Fail(file, at + ".objectStateManager", "useRefreshObjectStateBeforeGimmick is set but no objectStateManager is named");
        for (int i = 0; i < touch.EventItemList.Count; i++)
        {
            var e = touch.EventItemList[i];
            var entry = $"{at}.EventItemList[{i}]";
            if (e == null) throw Fail(file, entry, "an entry cannot be null");
            if (e.useEventAnimator && e.eventAnimator == null)
                throw Fail(file, entry + ".eventAnimator", "useEventAnimator is set but the entry names no animator");
            if (e.eventType == TouchEventType.SET_OR_GET_ITEM && e.eventItemObject == null)
                throw Fail(file, entry + ".eventItemObject", "a SET_OR_GET_ITEM entry must name the object of its item");
            if (e.useImmediatelyRefreshObjectState && e.objectStateManager == null)
                throw Fail(file, entry + ".objectStateManager", "useImmediatelyRefreshObjectState is set but the entry names no objectStateManager");
        }
    }

    private static void ValidateObjectStates(ObjectStateManager states, string file)
    {
        var at = ComponentLocation(states) + ".fields._targetObjects";
        for (int i = 0; i < states._targetObjects.Count; i++)
        {
            var t = states._targetObjects[i];
            if (t?.target == null && !(t?.useEventAnimator ?? false))
                throw Fail(file, $"{at}[{i}].target", "the target object is missing");
            if (t!.useEventAnimator && t.eventAnimator == null)
                throw Fail(file, $"{at}[{i}].eventAnimator", "useEventAnimator is set but no animator is named");
        }
    }

    private static SceneLoadException Fail(string file, string location, string problem) => new(file, location, 0, 0, problem);

    /// <summary>The JSON location of an object as the scene file lays it out ($.objects[i].children[j]...).</summary>
    public static string ObjectLocation(SceneObject o)
    {
        if (o.Parent is { } parent) return $"{ObjectLocation(parent)}.children[{parent.Transform.Children.ToList().IndexOf(o.Transform)}]";
        var roots = o.Scene?.RootObjects;
        return $"$.objects[{(roots == null ? 0 : roots.ToList().IndexOf(o))}]";
    }

    // A file lists an object's components after its transform, which it never names.
    private static string ComponentLocation(Component c) =>
        $"{ObjectLocation(c.SceneObject)}.components[{c.SceneObject.Components.ToList().IndexOf(c) - 1}]";
}

/// <summary>A scene source whose stages are validated before they are handed to the scene manager.</summary>
public sealed class ValidatedStageSource(JsonSceneSource inner) : IIncrementalSceneSource
{
    public SceneBuild? BeginBuild(World world, string name) =>
        inner.BeginBuild(world, name)?.Then(scene => StageDataValidator.Validate(scene, inner.PathOf(name)));

    public Scene? Build(World world, string name)
    {
        var scene = inner.Build(world, name);
        if (scene != null) StageDataValidator.Validate(scene, inner.PathOf(name));
        return scene;
    }
}
