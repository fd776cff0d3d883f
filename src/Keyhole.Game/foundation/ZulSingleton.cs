using Keyhole.Engine;

namespace Zul.Tools;

/// <summary>
/// Single-instance base of the tool library. Unlike the scene controllers' base, asking for the
/// instance when there is none creates one, and a later instance replaces an earlier one.
/// </summary>
public abstract class ZulSingleton<T> : Component where T : ZulSingleton<T>, new()
{
    // One world runs per thread, and tests run worlds on several threads side by side.
    [ThreadStatic] private static T? instance;

    public static T Instance
    {
        get
        {
            var found = Alive(instance) ?? World.Current?.Scenes.FindObjectOfType<T>();
            if (found is null)
            {
                var holder = new SceneObject(typeof(T).Name + "_AutoCreated");
                found = holder.GetComponent<T>() ?? holder.AddComponent<T>();
            }
            instance = found;
            return found;
        }
    }

    public static bool HasInstance => Alive(instance) is not null;

    /// <summary>The instance, or null; never creates one.</summary>
    public static T? TryGetInstance() => Alive(instance);

    /// <summary>The field as it is now, possibly null.</summary>
    public static T? Current => instance;

    protected override void OnCreate() => InitializeSingleton();

    /// <summary>Runs when an instance is created: it becomes the instance.</summary>
    protected virtual void InitializeSingleton() => instance = (T)this;

    private static T? Alive(T? candidate) =>
        candidate is not null && !candidate.IsDestroyed && candidate.SceneObject.World == World.Current ? candidate : null;
}
