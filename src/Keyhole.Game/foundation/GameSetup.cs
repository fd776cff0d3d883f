using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Serialization;
using Keyhole.Game.Stage;

namespace Keyhole.Game.Foundation;

/// <summary>
/// Binds the game to a world: the host's services, the game's component types, the content
/// folder's scenes and assets. The window, the headless runner and the tests all start the game
/// through here, so they play the same game.
/// </summary>
public static class GameSetup
{
    /// <summary>The scene the game opens when none is asked for: the splash, which leads to the title screen.</summary>
    public const string DefaultScene = "SplashScene";

    /// <param name="contentRoot">The folder with scenes/, textures/, sounds/ and the bundles.</param>
    public static void Wire(World world, string contentRoot, PlatformServices services)
    {
        world.Services = services;
        services.Use(new GameContent(contentRoot));
        // Scene files name the game's components; the loader must know their assembly.
        world.Components.Add(typeof(GameSetup).Assembly);
        var assets = new ContentAssets(contentRoot);
        // Item templates in the content bundles name the same meshes, materials and components as the scenes.
        services.Bundles.AssetResolver = assets;
        services.Bundles.Registry = world.Components;
        world.Scenes.AddSource(new ValidatedStageSource(new JsonSceneSource(Path.Combine(contentRoot, "scenes"), assets)));
        // Every scene's start-up loads or saves records; their encoding is set up while the first load builds.
        world.Scenes.AddPreparation(_ => Engine.Storage.SaveStore.PrepareRecordTypes(SaveFiles.RecordTypes));
    }
}

/// <summary>The content folder the game was started with (the ending cards of a share come from there).</summary>
public sealed record GameContent(string Root)
{
    public static string? Of(World world) => world.Services.State(_ => new GameContent("")).Root is { Length: > 0 } root ? root : null;
}
