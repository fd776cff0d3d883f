using Keyhole.Engine;

namespace Keyhole.Desktop;

/// <summary>The scene the window opens by default until the game's own scenes exist.</summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static void Register(World world, string contentRoot)
    {
        world.Scenes.Code.Add(Name, scene => Build(scene, contentRoot));
    }

    private static void Build(Scene scene, string contentRoot)
    {
        _ = new SceneObject("Root", scene);
    }
}
