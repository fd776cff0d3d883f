using Keyhole.Desktop;
using Keyhole.Showcase;

// The game's own launcher with the showcase scenes beside the game's scenes.
return Launcher.Run(args, Console.Out, Console.Error, world =>
{
    ShowcaseScene.Register(world);
    LabelScene.Register(world);
});
