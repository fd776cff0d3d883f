using Keyhole.Engine;

namespace Keyhole.Game.Foundation;

/// <summary>
/// Base of the scene's central controllers: <see cref="Instance"/> finds the one T of the loaded
/// scenes on first use, and a second T removes itself when it is created.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    // One world runs per thread, and tests run worlds on several threads side by side.
    [ThreadStatic] private static T? instance;

    public static T? Instance
    {
        get
        {
            if (instance is not null && (instance.IsDestroyed || instance.SceneObject.World != World.Current))
                instance = null;
            if (instance is null)
            {
                var world = World.Current;
                instance = world?.Scenes.FindObjectOfType<T>();
                if (instance is null)
                    world?.Log.Error(typeof(T).Name + " をアタッチしているGameObjectはありません");
            }
            return instance;
        }
    }

    /// <summary>Subclasses call this first and stop when it has removed the component (<see cref="Component.IsDestroyed"/>).</summary>
    protected override void OnCreate()
    {
        if (!ReferenceEquals(Instance, this))
            DestroyComponent();
    }
}
