using Keyhole.Capture;
using Keyhole.Desktop;
using Keyhole.Engine.Serialization;

// keyhole-capture SCENES [the game's options]: the game's own launcher, with the scenes of the folder
// SCENES beside the game's, and the capture runs' director among the components.
if (args.Length == 0 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("usage: Keyhole.Capture SCENES_FOLDER [--scene NAME --script FILE ...]");
    return 2;
}
var folder = Path.GetFullPath(args[0]);
return Launcher.Run(args[1..], Console.Out, Console.Error, world =>
{
    world.Components.Add(typeof(CaptureDirector).Assembly);
    world.Scenes.AddSource(new JsonSceneSource(folder, new ContentAssets(Launcher.ContentRoot())));
    HintShots.Attach(world);
});
